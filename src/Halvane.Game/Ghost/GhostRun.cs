using System.Numerics;
using Halvane.Engine.Animations;

namespace Halvane;

/// <summary>
/// The ghost's part of one level run, owned by its <see cref="GameInstance"/>: every played tick
/// it writes the doctor's and the ambulance's poses into the run's track, and, when the level has
/// a kept best run and the settings switch is on, it shows the ghost where that run's doctor and
/// ambulance were at the same played tick. Played ticks are the run's updates with time going on,
/// so pauses, in the recorded run or in this one, fall out of both. It only reads the game and
/// writes its own objects: the run plays the same with or without a ghost.
/// </summary>
public sealed class GhostRun
{
    private PoseTrack? m_Recording;
    private PoseTrack? m_Best;
    private GhostFigure? m_Figure;
    private bool m_Ended;
    private bool m_Pending;
    private Framework.Hosting.GameHost? m_Host;
    private Action<long>? m_OnTickStarting;

    /// <summary>The track this run records into; none before <see cref="Begin"/> and once the run was won.</summary>
    public PoseTrack? Recording => m_Recording;

    /// <summary>The best run's track this run's ghost follows; none when the level has no ghost.</summary>
    public PoseTrack? Best => m_Best;

    /// <summary>The ghost's figures, once the run's doctor and ambulance were there to copy.</summary>
    public GhostFigure? Figure => m_Figure;

    /// <summary>Played ticks so far.</summary>
    public int PlayedTicks { get; private set; }

    /// <summary>Starts recording level <paramref name="level"/> and finds its ghost.</summary>
    public void Begin(int level)
    {
        var tickSeconds = GameEntry.Host.Options.FixedStep;
        m_Recording = GhostTracks.StartRecording(level, tickSeconds);
        m_Best = GhostTracks.IsEnabled ? GhostTracks.LoadBest(level, tickSeconds) : null;
        PlayedTicks = 0;
        m_Ended = false;
        m_Pending = false;
        m_Host = GameEntry.Host;
        m_OnTickStarting ??= OnTickStarting;
        m_Host.TickStarting += m_OnTickStarting;
    }

    /// <summary>
    /// One played tick, from the run's update: the ghost takes the best run's pose of this played
    /// tick, and this run's pose is taken when the tick is over (at the next one's start), once
    /// everything that moves the doctor and the ambulance in a tick has moved them.
    /// </summary>
    public void Tick()
    {
        if (m_Pending)
        {
            Record();
        }

        PlayGhost(Shown(Constant.DataNode.PlayerId), Shown(Constant.DataNode.CarId));
        m_Pending = m_Recording is not null;
        PlayedTicks++;
    }

    /// <summary>The run was won: its track goes aside for the run store's answer, and recording stops.</summary>
    public void RunWon()
    {
        if (m_Pending)
        {
            Record();
        }

        if (m_Recording is { } track)
        {
            GhostTracks.RunWon(track);
            m_Recording = null;
        }
    }

    /// <summary>The run ends: the ghost goes.</summary>
    public void End()
    {
        if (m_Host is not null && m_OnTickStarting is not null)
        {
            m_Host.TickStarting -= m_OnTickStarting;
        }

        m_Host = null;
        m_Pending = false;
        m_Figure?.Destroy();
        m_Figure = null;
        m_Best = null;
        m_Recording = null;
    }

    private void OnTickStarting(long tick)
    {
        if (m_Pending)
        {
            Record();
        }
    }

    // The live poses as the played tick left them.
    private void Record()
    {
        m_Pending = false;
        if (m_Recording is not { } track)
        {
            return;
        }

        var doctor = Shown(Constant.DataNode.PlayerId);
        var car = Shown(Constant.DataNode.CarId);
        var pose = default(GhostPose);
        pose.DoctorRotation = Quaternion.Identity;
        pose.CarRotation = Quaternion.Identity;
        if (doctor is not null)
        {
            var t = doctor.Handle.Transform;
            pose.Flags |= GhostPose.DoctorShown;
            pose.DoctorPosition = t.Position;
            pose.DoctorRotation = t.Rotation;
            if (doctor.Handle.GetComponent<Animator>() is { } animator && animator.TryGetBool(Player.IsRunningParameter, out var moving) && moving)
            {
                pose.Flags |= GhostPose.DoctorMoving;
            }
        }

        if (car is not null)
        {
            pose.Flags |= GhostPose.CarShown;
            pose.CarPosition = car.Handle.Transform.Position;
            pose.CarRotation = car.Handle.Transform.Rotation;
        }

        track.Add(pose);
    }

    private void PlayGhost(Framework.Entities.Entity? doctor, Framework.Entities.Entity? car)
    {
        if (m_Best is not { } best || m_Ended)
        {
            return;
        }

        if (PlayedTicks >= best.Count)
        {
            // The best run had its result here: its ghost has done what it came to show.
            m_Ended = true;
            m_Figure?.Hide();
            return;
        }

        if (m_Figure is null)
        {
            // The ghost is shaped after this run's own doctor and ambulance, once both are shown.
            if (doctor is null || car is null)
            {
                return;
            }

            m_Figure = GhostFigure.From(GameEntry.World, doctor.Handle, car.Handle);
            if (m_Figure is null)
            {
                m_Ended = true;
                GameEntry.World.Log.Warning("Ghost: the doctor or the ambulance has no \"Model\" to shape the ghost after; the level is played without it.");
                return;
            }
        }

        var camera = GameEntry.World.Cameras.Active;
        m_Figure.Show(best[PlayedTicks], camera is { IsDestroyed: false } ? camera.Transform.Position : null, doctor?.Handle.Transform.Position, car?.Handle.Transform.Position);
    }

    private static Framework.Entities.Entity? Shown(string idNode) =>
        GameEntry.DataNode.GetNode(idNode)?.GetInt() is { } id && GameEntry.Entity.GetEntity(id) is { IsShown: true } e ? e : null;
}
