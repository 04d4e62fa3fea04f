namespace Quarn
{
    /// <summary>An object that offers listeners for its creation and its disposal.</summary>
    public interface IFoundable
    {
        event Action onCreate;
        event Action onDispose;
    }

    /// <summary>Visibility in the scene hierarchy of the editing tools.</summary>
    public interface IHierarchable
    {
        void ShowInHierarchy();
        void HideInHierarchy();
    }

    /// <summary>The identity of the template an object was cloned from; 0 means "pooled by class".</summary>
    public interface IReferenceable
    {
        int GetTargetReferenceInstanceId();
        int GetReferenceInstanceId();
        int SetReferenceInstanceId(int id);
    }

    /// <summary>The hooks in which an object adds and removes its event subscribers.</summary>
    public interface ISubscribable
    {
        void Subscribe();
        void Unsubscribe();
    }

    /// <summary>A scene object the framework creates and disposes.</summary>
    public interface INode : IFoundable, IHierarchable, IReferenceable, ISubscribable
    {
        void Create();
        void Dispose();
        string SetName(string name);
        string GetName();
    }
}
