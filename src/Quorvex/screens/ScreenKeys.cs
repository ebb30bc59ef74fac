namespace Quorvex;

/// <summary>What the back key (Esc) means on the screen that shows.</summary>
public enum BackAction
{
    /// <summary>Nothing to go back from here (the main screen, an end panel).</summary>
    None,
    /// <summary>A dialog on top (options, the rank list) was closed.</summary>
    ClosedDialog,
    /// <summary>A play runs: the window pauses it.</summary>
    Pause,
}

/// <summary>The keys' side of the screens: back closes a dialog or leaves a watched play, and pauses only a running play.</summary>
public static class ScreenKeys
{
    public static BackAction Back()
    {
        var panels = KeloUIManager.Inst.OpenPanels;
        var top = panels.Count > 0 ? panels[^1] : null;
        if (Global.Inst.IsWatching)
        {
            // Back from a watched play is back to the rank list it was chosen on.
            Global.Inst.StopWatching();
            return BackAction.ClosedDialog;
        }
        if (top is UIOptionsPanel or UIRankPanel)
        {
            top.CloseSelf();
            return BackAction.ClosedDialog;
        }
        return Global.Inst.IsGaming && top is UIPlayPanel ? BackAction.Pause : BackAction.None;
    }
}
