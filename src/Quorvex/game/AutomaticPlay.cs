namespace Quorvex;

/// <summary>
/// A play of the automatic player, headless, as the window's demo makes one: the main scene, the
/// start button clicked through the pointer, the taps through the world's pointer stream, and after
/// the normal play (if asked) the reward and the continue button. It gives the record the game
/// would submit and the score it showed: for benches and for tests of the rank server, which need
/// real plays. Like a replay it must be the only world of its process while it runs.
/// </summary>
public static class AutomaticPlay
{
    /// <param name="gap">Steps on the additional-time panel before the additional play; null for none.</param>
    /// <param name="before">Steps on the main screen before the start.</param>
    public static (PlayRecord Record, int Shown) Record(TemplateStore templates, string? token, int seed, int? gap, int worldSeed = 1, int before = 30)
    {
        PlayReplay.ResetStatics();
        PlayReplay.QuietServices();
        AutoPlayer.enabledByHost = true;
        try
        {
            using var world = new World(new WorldOptions { Templates = templates, Seed = worldSeed });
            world.LoadScene(PlayReplay.MainScene);
            Steps(world, before + 1);
            if (token != null) Global.Inst.OfferTicket(token, seed);
            Click(world, Open<UIMainPanel>()?.startButton);
            RunPlay(world);
            if (gap is int wait)
            {
                Steps(world, wait);
                KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
                Steps(world, 1);
                Click(world, Open<UIAdditionalPanel>()?.additionBtn);
                RunPlay(world);
            }
            return (Global.Inst.Record, GameData.Score);
        }
        finally
        {
            AutoPlayer.enabledByHost = false;
            PlayReplay.ResetStatics();
            PlayReplay.LeaveServices();
        }
    }

    private static void Steps(World world, int n)
    {
        for (var i = 0; i < n; i++) world.Step(PlayRecord.StepSeconds);
    }

    private static T? Open<T>() where T : KeloUIPanel
    {
        foreach (var panel in KeloUIManager.Inst.OpenPanels)
            if (panel is T found) return found;
        return null;
    }

    // A tap on the button, handled in the next step's input phase as the window's is.
    private static void Click(World world, Button? button)
    {
        if (button == null) throw new InvalidOperationException("the button to press is not on screen");
        world.UI.Layout();
        var at = button.GetComponent<RectTransform>()!.ScreenRect.center;
        world.Pointers.Post(PointerEvent.Down(0, at));
        world.Pointers.Post(PointerEvent.Up(0, at));
    }

    private static void RunPlay(World world)
    {
        Steps(world, 1);
        if (!Global.Inst.IsGaming) throw new InvalidOperationException("the click started no play");
        while (Global.Inst.IsGaming) Steps(world, 1);
    }
}
