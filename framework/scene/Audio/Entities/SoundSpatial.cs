using Quarn.Packages.Pools;

/// <summary>The positional sound node, for references marked spatial; its pool starts empty.</summary>
public class SoundSpatial : Quarn.Audio.Entities.Sound, IPoolable
{
    public override int GetPoolStartElementsCount() => 0;
}
