using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// What the window's pacing needs to know of the game: whether anything on screen moves fast
/// (<see cref="IsLively"/>), whether the forms on screen changed since the last look
/// (<see cref="FormsChanged"/>), and whether a level is being played (<see cref="LevelInPlay"/>).
/// Read after the frame's ticks. Allocates nothing.
/// </summary>
internal sealed class ScreenActivity
{
    private readonly GameHost _host;
    private long _formSignature = long.MinValue;

    public ScreenActivity(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    /// <summary>
    /// A level is running and not paused: the countdown runs, the doctor or the ambulance moves.
    /// A won or lost run is paused by its result form.
    /// </summary>
    public bool LevelInPlay =>
        _host.Procedure.CurrentProcedure is ProcedureMain { isPause: false, isGameSuccess: false, isGameFailure: false } main
        && main.CurrentGame is not null;

    /// <summary>
    /// Something on screen moves fast: the start-up, a scene change (any procedure but the menu's
    /// and the level's), a level in play, the loading cover, a host page or video. The menu, the
    /// level selection, the settings, the dialogs, the pause and result forms over a stopped
    /// level and the error screen are still.
    /// </summary>
    public bool IsLively(bool overlayShowing, bool faultsShown)
    {
        if (faultsShown)
        {
            return false;
        }

        if (overlayShowing || _host.IsStarting)
        {
            return true;
        }

        var procedure = _host.Procedure.CurrentProcedure;
        if (procedure is not ProcedureMenu and not ProcedureMain)
        {
            return true;
        }

        return LevelInPlay || LoadingCoverShown();
    }

    // The loading cover is the top form of its group while it shows (looked up by the form's
    // logic: the form table's lookup builds the asset name anew on every call).
    private bool LoadingCoverShown()
    {
        var groups = _host.UI.GetAllUIGroups();
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].CurrentUIForm?.Logic is LoadingForm)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A form opened, closed or came to the top of its group since the last call.</summary>
    public bool FormsChanged()
    {
        var signature = (long)_host.UI.UIFormCount;
        var groups = _host.UI.GetAllUIGroups();
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            signature = (signature * 31) + group.UIFormCount;
            signature = (signature * 1_000_003) + (group.CurrentUIForm?.SerialId ?? 0);
        }

        var changed = signature != _formSignature;
        _formSignature = signature;
        return changed;
    }
}
