namespace Quorvex;

/// <summary>
/// The start screen: best score and rank, the start button and the rank list button.
/// The labels and buttons come with the screen widgets; the flow and analytics calls are all here.
/// </summary>
public sealed class UIMainPanel : KeloUIPanel
{
    protected override void OnOpen()
    {
        MainCameraController.Inst?.Ready();
        LevelDataConfig.Reset();
        RegisterEvent(Events.OnMaxScoreAndRankChanged);
        RefreshData();
        Global.Inst.RequestRankAndMaxScore();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId == (int)Events.OnMaxScoreAndRankChanged) RefreshData();
    }

    protected override void OnClose() { }

    public void RefreshData() { }

    public void OnClickStart()
    {
        // Closing first drops the subscriptions; the object itself lives to the end of the frame.
        KeloUIManager.Inst.CloseUI(this);
        Global.Inst.NormalStartGame();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIPlayPanel);
        MainCameraController.Inst?.StartGame();
        AnalyticsAgent.Inst?.GameStart();
    }

    public void OnClickRankList()
    {
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel);
        AnalyticsAgent.Inst?.CheckRankList();
    }
}
