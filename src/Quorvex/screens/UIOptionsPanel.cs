namespace Quorvex;

/// <summary>
/// The options, opened from the main panel: the screens' language (applied at once, the open
/// panels reopen in it), sound on or off, full screen on or off, and the game's version. The switches show what holds
/// now, also when M or F11 changed it while the panel is open.
/// </summary>
public sealed class UIOptionsPanel : KeloUIPanel
{
    [Required] public Button R_Chinese_Button = null!;
    [Required] public Button R_English_Button = null!;
    /// <summary>The lit look of the language in use.</summary>
    [Required] public SceneObject R_Chinese_On = null!;
    [Required] public SceneObject R_English_On = null!;
    [Required] public Button R_Sound_Button = null!;
    [Required] public TextLabel R_Sound_Text = null!;
    [Required] public SceneObject R_Sound_On = null!;
    [Required] public Button R_FullScreen_Button = null!;
    [Required] public TextLabel R_FullScreen_Text = null!;
    [Required] public SceneObject R_FullScreen_On = null!;
    [Required] public Button R_Close_Button = null!;
    /// <summary>The game's version, small at the card's foot: what a player quotes with a problem.</summary>
    [Required] public TextLabel R_Version_Text = null!;
    /// <summary>The switches' captions in the panel's language.</summary>
    public string onText = "On";
    public string offText = "Off";
    /// <summary>The sound's caption when it is on but nothing can play it.</summary>
    public string unavailableText = "Unavailable";

    private bool shownSound, shownSoundAvailable, shownFullScreen;

    protected override void OnOpen()
    {
        R_Chinese_Button.onClick.AddListener(OnClickChinese);
        R_English_Button.onClick.AddListener(OnClickEnglish);
        R_Sound_Button.onClick.AddListener(OnClickSound);
        R_FullScreen_Button.onClick.AddListener(OnClickFullScreen);
        R_Close_Button.onClick.AddListener(OnClickClose);
        R_Version_Text.text = "v" + GameVersion.Text;
        RefreshData();
    }

    protected override void OnUpdate()
    {
        if (shownSound != World.Switches.SoundOn || shownSoundAvailable != World.Switches.SoundAvailable
            || shownFullScreen != World.Switches.FullScreen) RefreshData();
    }

    public void RefreshData()
    {
        R_Chinese_On.SetActive(Global.currLanguage == EnLanguage.CH);
        R_English_On.SetActive(Global.currLanguage == EnLanguage.EN);
        shownSound = World.Switches.SoundOn;
        shownSoundAvailable = World.Switches.SoundAvailable;
        shownFullScreen = World.Switches.FullScreen;
        bool silent = shownSound && !shownSoundAvailable;
        R_Sound_Text.text = silent ? unavailableText : shownSound ? onText : offText;
        R_Sound_On.SetActive(shownSound && !silent);
        R_FullScreen_Text.text = shownFullScreen ? onText : offText;
        R_FullScreen_On.SetActive(shownFullScreen);
    }

    public void OnClickChinese() => PlayerOptions.SetLanguage(World, EnLanguage.CH);

    public void OnClickEnglish() => PlayerOptions.SetLanguage(World, EnLanguage.EN);

    public void OnClickSound()
    {
        PlayerOptions.SetSound(World, !World.Switches.SoundOn);
        RefreshData();
    }

    public void OnClickFullScreen()
    {
        PlayerOptions.SetFullScreen(World, !World.Switches.FullScreen);
        RefreshData();
    }

    public void OnClickClose() => CloseSelf();
}
