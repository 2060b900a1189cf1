namespace Halvane;

/// <summary>
/// A short-lived entity that hides itself in the first frame its shown time reaches its record's
/// keep time. Shown without an <see cref="EffectData"/> it has no keep time and stays until it is
/// hidden by whoever showed it (or with every entity at the end of the level).
/// </summary>
public sealed class Effect : Entity
{
    private EffectData? m_EffectData;
    private float m_ElapseSeconds;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EffectData = userData as EffectData;
        m_ElapseSeconds = 0f;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        m_ElapseSeconds += elapseSeconds;
        if (m_EffectData is not null && m_ElapseSeconds >= m_EffectData.KeepTime)
        {
            GameEntry.Entity.HideEntity(this);
        }
    }
}
