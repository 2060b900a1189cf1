using System.Numerics;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// A small fingerprint of a run's state: the poses of the doctor, the ambulance and the patient,
/// the player state and the time left, as exact bits. Two runs that agree on it agree on what the
/// player sees; a run that drifts by a single bit of one of them shows a different number.
/// </summary>
public static class ReplayDigest
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The digest of the host's state as it is now; reads only, allocates nothing.</summary>
    public static ulong Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var h = OffsetBasis;
        h = Mix(h, (ulong)(NodeValue(host, Constant.DataNode.PlayerState) ?? -1));
        h = Actor(h, host, Constant.DataNode.PlayerId);
        h = Actor(h, host, Constant.DataNode.CarId);
        h = Actor(h, host, Constant.DataNode.PatientId);
        if (host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: { } game })
        {
            h = Mix(h, BitConverter.SingleToUInt32Bits(game.gameLevelTime));
            h = Mix(h, BitConverter.SingleToUInt32Bits(game.PlayedSeconds));
        }
        else
        {
            h = Mix(h, 0xFFFF_FFFFUL);
        }

        return h;
    }

    private static ulong Actor(ulong h, GameHost host, string idNode)
    {
        if (NodeValue(host, idNode) is not { } id || host.Entity.GetEntity(id) is not { IsShown: true } e)
        {
            return Mix(h, 0xA5A5_A5A5UL);
        }

        var t = e.Handle.Transform;
        h = Vector(h, t.Position);
        var r = t.Rotation;
        return Vector(Mix(h, BitConverter.SingleToUInt32Bits(r.W)), new Vector3(r.X, r.Y, r.Z));
    }

    private static ulong Vector(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }

        return h;
    }

    private static int? NodeValue(GameHost host, string name) => host.DataNode.GetNode(name)?.GetInt();
}
