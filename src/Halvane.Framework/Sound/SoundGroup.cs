namespace Halvane.Framework.Sound;

/// <summary>
/// A named set of voices ("Music", "Sound", "UISound") with its own mute flag and volume.
/// Changes reach the sounds already playing on the next sound update.
/// </summary>
public sealed class SoundGroup
{
    private float _volume;

    internal SoundGroup(string name, int agentCount, bool avoidBeingReplacedBySamePriority, bool mute, float volume)
    {
        Name = name;
        Agents = new SoundAgent[agentCount];
        for (var i = 0; i < agentCount; i++)
        {
            Agents[i] = new SoundAgent(this);
        }

        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
        Mute = mute;
        Volume = volume;
    }

    public string Name { get; }

    /// <summary>How many sounds the group plays at once.</summary>
    public int SoundAgentCount => Agents.Length;

    /// <summary>When set, a new sound never replaces a playing one of the same priority.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute { get; set; }

    /// <summary>0..1; values outside are clamped, NaN counts as 0.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal SoundAgent[] Agents { get; }

    /// <summary>Sounds of this group playing right now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var a in Agents)
            {
                if (a.IsBusy)
                {
                    n++;
                }
            }

            return n;
        }
    }
}
