namespace Halvane;

/// <summary>A short-lived effect; it hides itself after <see cref="KeepTime"/>.</summary>
public sealed class EffectData : EntityData
{
    public EffectData(int entityId, int typeId)
        : base(entityId, typeId)
    {
    }

    /// <summary>Game seconds the effect stays shown.</summary>
    public float KeepTime { get; } = 3.0f;
}
