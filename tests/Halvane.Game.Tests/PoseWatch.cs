using Halvane.Framework.Hosting;

namespace Halvane.Game.Tests;

/// <summary>
/// A level run as a test sees it, apart from the ghost's own recording: after each played tick
/// (the run's played seconds moved on) the live doctor's and ambulance's poses, and every tick's
/// state digest. <see cref="Look"/> is called once a tick is over.
/// </summary>
internal sealed class PoseWatch
{
    private GameInstance? _game;
    private float _played;

    public List<GhostPose> Poses { get; } = [];

    public Dictionary<long, ulong> Digests { get; } = [];

    public int Played => Poses.Count;

    /// <summary>Forgets what it saw: the next run is watched from its start.</summary>
    public void Clear()
    {
        Poses.Clear();
        Digests.Clear();
        _game = null;
    }

    public void Look(GameHost host)
    {
        Digests[host.FrameCount] = ReplayDigest.Of(host);
        if (host.Procedure.CurrentProcedure is not ProcedureMain { CurrentGame: { } game })
        {
            return;
        }

        if (!ReferenceEquals(game, _game))
        {
            _game = game;
            _played = 0f;
        }

        if (!(game.PlayedSeconds > _played))
        {
            return;
        }

        _played = game.PlayedSeconds;
        var pose = default(GhostPose);
        if (Shown(host, Constant.DataNode.PlayerId) is { } doctor)
        {
            pose.Flags |= GhostPose.DoctorShown;
            pose.DoctorPosition = doctor.Position;
            pose.DoctorRotation = doctor.Rotation;
        }

        if (Shown(host, Constant.DataNode.CarId) is { } car)
        {
            pose.Flags |= GhostPose.CarShown;
            pose.CarPosition = car.Position;
            pose.CarRotation = car.Rotation;
        }

        Poses.Add(pose);
    }

    /// <summary>
    /// Holds <paramref name="figure"/> to the watched run's pose of played tick
    /// <paramref name="played"/> (1 the first): both figures stand where that run's doctor and
    /// ambulance stood, and the doctor shows only where that run's did.
    /// </summary>
    public void AssertFollowedBy(GhostFigure figure, int played)
    {
        var was = Poses[played - 1];
        if (was.Has(GhostPose.DoctorShown))
        {
            Assert.Equal((was.DoctorPosition, was.DoctorRotation), (figure.Doctor.Transform.Position, figure.Doctor.Transform.Rotation));
        }
        else
        {
            Assert.False(figure.Doctor.ActiveSelf, $"the ghost's doctor shows at played tick {played}, where the best run's sat in the ambulance");
        }

        Assert.Equal((was.CarPosition, was.CarRotation), (figure.Car.Transform.Position, figure.Car.Transform.Rotation));
    }

    private static Engine.Core.Transform? Shown(GameHost host, string node) =>
        host.DataNode.GetNode(node)?.GetInt() is { } id && host.Entity.GetEntity(id) is { IsShown: true } e ? e.Handle.Transform : null;
}
