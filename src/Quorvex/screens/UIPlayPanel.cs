namespace Quorvex;

/// <summary>The screen of a running play: time left, score, and the crazy-mode warning.</summary>
public sealed class UIPlayPanel : KeloUIPanel
{
    public SceneObject? warningObj;

    protected override void OnOpen()
    {
        // The score label's first value comes with the OnScoreChanged that the play's start queued.
        RegisterEvent(Events.OnScoreChanged);
        RegisterEvent(Events.OnDataModeChange);
        RefreshWarning();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnDataModeChange) RefreshWarning();
    }

    public void RefreshWarning() => warningObj?.SetActive(Global.Inst.dataMode == GameDataMode.Crazy);
}
