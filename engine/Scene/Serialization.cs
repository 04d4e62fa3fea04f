namespace Engine;

/// <summary>Hooks a stored object gets around being written and after being read back.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
