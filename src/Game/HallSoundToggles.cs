using KZ.Engine;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>
/// The hall's music and sound-effect switches. A press flips the sound manager's mute (which the manager keeps for
/// the next start), shows the new state and clicks; by the manager's rules a click while effects are muted is silent.
/// </summary>
public sealed class HallSoundToggles
{
    public const string MusicButtonName = "Btn_Music";
    public const string EffectsButtonName = "Btn_Sound";

    public const string MusicName = "音乐";
    public const string EffectsName = "音效";

    public const string HallMusic = "BGM_Hall.ogg";
    public const string PressSound = "SystemAE_Btn_02.mp3";

    private static readonly Color OffTint = new(0.55f, 0.55f, 0.55f);

    private readonly SoundManager sound;
    private readonly Button music;
    private readonly Button effects;
    private readonly Label musicLabel;
    private readonly Label effectsLabel;

    private HallSoundToggles(SoundManager sound, Button music, Button effects)
    {
        this.sound = sound;
        this.music = music;
        this.effects = effects;
        musicLabel = LabelOf(music);
        effectsLabel = LabelOf(effects);
        music.OnClick.AddListener(ToggleMusic);
        effects.OnClick.AddListener(ToggleEffects);
        Show();
    }

    /// <summary>"音乐: 开" while the music plays, "音乐: 关" while it is muted; the same for "音效".</summary>
    public static string TextOf(string name, bool on) => name + (on ? ": 开" : ": 关");

    /// <summary>Wires the two buttons under the hall's canvas to the sound manager.</summary>
    /// <exception cref="InvalidOperationException">The canvas lacks a button or its label.</exception>
    public static HallSoundToggles Bind(SceneObject canvas, SoundManager sound)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(sound);
        return new HallSoundToggles(sound, ButtonOf(canvas, MusicButtonName), ButtonOf(canvas, EffectsButtonName));
    }

    /// <summary>Mutes or unmutes the music; unmuted, the hall's track plays again.</summary>
    public void ToggleMusic()
    {
        sound.BgmMute = !sound.BgmMute;
        if (!sound.BgmMute)
        {
            sound.PlayBgm(HallMusic);
        }

        Pressed();
    }

    public void ToggleEffects()
    {
        sound.SoundEffectMute = !sound.SoundEffectMute;
        Pressed();
    }

    private void Pressed()
    {
        Show();
        sound.PlayOnce(PressSound, 1f);
    }

    private void Show()
    {
        Show(music, musicLabel, MusicName, !sound.BgmMute);
        Show(effects, effectsLabel, EffectsName, !sound.SoundEffectMute);
    }

    private static void Show(Button button, Label label, string name, bool on)
    {
        label.Text = TextOf(name, on);
        if (button.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = on ? Color.White : OffTint;
        }
    }

    private static Button ButtonOf(SceneObject canvas, string name) =>
        canvas.Transform.Find(name)?.SceneObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"The hall's canvas has no button \"{name}\".");

    private static Label LabelOf(Button button) =>
        button.SceneObject.GetComponentsInChildren<Label>() is [var label, ..]
            ? label
            : throw new InvalidOperationException($"The hall's button \"{button.SceneObject.Name}\" has no label.");
}
