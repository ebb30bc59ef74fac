namespace Quorvex;

/// <summary>The best 99: asks for a fresh list when it opens and fills itself from the first one that arrives.</summary>
public sealed class UIRankPanel : KeloUIPanel
{
    public SceneObject? R_ItemSample;
    public SceneObject? R_Loading;
    public SceneObject? R_MineData;
    public SceneObject? R_NoRank;
    private bool dataInited;

    public bool DataInited => dataInited;

    protected override void OnOpen()
    {
        R_ItemSample?.SetActive(false);
        R_MineData?.SetActive(false);
        RegisterEvent(Events.OnGotRankList);
        Global.Inst.RequestRankList();
    }

    protected override void OnEvent(int eventId, KeloEventParam? eventParam)
    {
        if (eventId != (int)Events.OnGotRankList || dataInited) return;
        dataInited = true;
        InitRankData();
    }

    public void InitRankData()
    {
        R_Loading?.SetActive(false);
        R_MineData?.SetActive(true);
        R_NoRank?.SetActive(GameData.MaxRank > 99 || GameData.MaxRank == 0);
    }

    public void OnClickClose() => CloseSelf();
}
