using System.Globalization;
using System.Text.RegularExpressions;
using KZ.Engine;
using KZ.Engine.Audio;
using KZ.Engine.Content;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Players;
using KZ.Engine.Pools;
using KZ.Engine.Rendering;
using KZ.Tools.DevServer.Game;
using KZ.Tools.DevServer.Sample;
using Plugin.Effect;
using QuorinHot;
using Xunit.Abstractions;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The client in a window on a fresh install, wired as the launcher wires it, playing its automatic battle with the
/// mix recorded: the hero the battle selects is outlined, a super skill blurs the picture from its clear centre
/// outwards, and the battle's sound events are heard. Each picture is saved under the test output's screenshots/
/// and checked by its pixels against the next frame, drawn with game time standing still and the feature switched
/// off; the mix is saved as
/// recordings/battle.wav and checked by its samples where the game said each sound began.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowBattleTests(ITestOutputHelper output)
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>Frames a whole run takes at most: the update, the hall and a battle of some forty seconds.</summary>
    private const int FrameLimit = 60 * 240;

    /// <summary>Frames after a feature came on before its picture is taken, so its first frames' fades are over.</summary>
    private const int SettleFrames = 12;

    /// <summary>Where the heroes stand, well away from the clear centre.</summary>
    private static readonly (int X, int Y, int W, int H) HeroesArea = (250, 110, 190, 380);

    /// <summary>The clear middle of the centre blur.</summary>
    private static readonly (int X, int Y, int W, int H) Middle = ((Width / 2) - 40, (Height / 2) - 40, 80, 80);

    private static string Screenshots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    private static string Recordings => Path.Combine(AppContext.BaseDirectory, "recordings");

    [SkippableWindowFact]
    public async Task TheAutomaticBattleShowsTheSelectedHerosOutlineTheSuperSkillsCentreBlurAndItsSounds()
    {
        Directory.CreateDirectory(Screenshots);
        Directory.CreateDirectory(Recordings);
        string outlineShot = Path.Combine(Screenshots, "battle-outline.png");
        string skillShot = Path.Combine(Screenshots, "battle-skill.png");
        string recording = Path.Combine(Recordings, "battle.wav");
        using var game = new GameServer(new GameServerOptions { Port = 0 });
        game.Start();
        await using UpdateSite site = await UpdateSite.StartAsync(100, 101);
        site.Servers.GateUrl = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
        string data = site.DataFolder();
        string scratch = Path.Combine(site.Root, "frames");
        Directory.CreateDirectory(scratch);

        var marks = new List<(string Line, long Frame)>();
        Texture2D? outlined = null, unoutlined = null, blurred = null, unblurred = null;
        Rect selectedBox = default;
        int pooledMost = 0;
        var otherBoxes = new List<Rect>();
        long battleStart = -1;
        long battleEnd = -1;
        using (var window = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = site.Package,
            PersistentDataFolder = data,
            RecordAudioPath = recording,
        }))
        using (DesktopJavaSide.Register(window, new DesktopSdkOptions { AccountName = "autoplay", WelcomeSeconds = 0 }))
        {
            AudioSystem audio = window.Audio;
            EngineLog.MessageLogged += (kind, message) =>
            {
                if (message.Contains("Battle: ", StringComparison.Ordinal) || kind is LogKind.Error or LogKind.Exception)
                {
                    lock (marks)
                    {
                        marks.Add((message, audio.FramesMixed));
                    }
                }
            };
            window.World.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == "BattleScene" && battleStart < 0)
                {
                    battleStart = audio.FramesMixed;
                }
                else if (scene.Name == ClientRun.HallScene && battleStart >= 0 && battleEnd < 0)
                {
                    battleEnd = audio.FramesMixed;
                }
            };
            window.World.Services.Get<PlayRequest>().Autoplay = true;
            Launcher.Program.Boot(window, data);

            int pooled = 0;
            int selectedAt = -1;
            int blurAt = -1;
            for (int frame = 0; frame < FrameLimit && window.Run(1) == 1; frame++)
            {
                bool blurOn = CenterToAroundBlur.CenterToAroundBlurOpened;
                pooled = Math.Max(pooled, SkillPoolInstances());
                SpriteRenderer? selected = Selected();
                selectedAt = selected is null || blurOn ? -1 : selectedAt < 0 ? frame : selectedAt;
                blurAt = blurOn ? (blurAt < 0 ? frame : blurAt) : -1;
                if (outlined is null && selectedAt >= 0 && frame - selectedAt >= SettleFrames)
                {
                    // The same moment with the glow off: the next frame, the manager disabled for it alone.
                    BloomOutLineManager glow = Assert.Single(SceneObject.FindComponents<BloomOutLineManager>());
                    selectedBox = ScreenBox(selected!.Bounds);
                    foreach (SpriteRenderer other in Bodies())
                    {
                        string character = other.Transform.Parent?.SceneObject.Name ?? "";
                        if (other != selected && (character.StartsWith("knight_", StringComparison.Ordinal) || character.StartsWith("archer_", StringComparison.Ordinal)))
                        {
                            otherBoxes.Add(ScreenBox(other.Bounds));
                        }
                    }

                    // Game time stands still for the two pictures, so they differ by the outline alone.
                    Time.TimeScale = 0f;
                    outlined = Shot(window, outlineShot);
                    glow.Enabled = false;
                    unoutlined = Shot(window, Path.Combine(scratch, "no-outline.png"));
                    glow.Enabled = true;
                    Time.TimeScale = 1f;
                }

                if (blurred is null && blurAt >= 0 && frame - blurAt >= SettleFrames)
                {
                    Time.TimeScale = 0f;
                    blurred = Shot(window, skillShot);
                    if (CenterToAroundBlur.CenterToAroundBlurOpened)
                    {
                        CenterToAroundBlur.CenterToAroundBlurOpened = false;
                        unblurred = Shot(window, Path.Combine(scratch, "no-blur.png"));
                        CenterToAroundBlur.CenterToAroundBlurOpened = true;
                    }
                    else
                    {
                        // The skill ended in the frame drawn: the next one is waited for.
                        blurred = null;
                    }

                    Time.TimeScale = 1f;
                }
            }

            Assert.True(window.World.QuitRequested, "the automatic run did not end: " + Tail(marks));
            pooledMost = pooled;
        }

        // Every effect and damage number came from the skill pool: far fewer objects than effects shown.
        Match shownLine = Regex.Match(File.ReadAllText(Path.Combine(data, "Logs", "KZ.log")), @"(\d+) pooled effects shown");
        Assert.True(shownLine.Success, "the battle did not say how many effects it showed");
        int shown = int.Parse(shownLine.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(shown >= 40 && pooledMost * 3 <= shown, $"{shown} effects shown from at most {pooledMost} pooled objects");

        output.WriteLine("screenshot: " + outlineShot);
        output.WriteLine("screenshot: " + skillShot);
        output.WriteLine("recording: " + recording);
        Assert.True(outlined is not null && unoutlined is not null, "no hero was selected outside a super skill: " + Tail(marks));
        Assert.True(blurred is not null && unblurred is not null, "no super skill blurred the picture: " + Tail(marks));
        Assert.True(battleStart >= 0 && battleEnd > battleStart, "the battle did not begin and end: " + Tail(marks));
        Assert.True(Errors(marks).Length == 0, "the engine reported errors: " + Errors(marks));

        // The outline rings the selected hero and no other.
        int aroundSelected = Changed(outlined!, unoutlined!, Grow(selectedBox, 10), 16);
        Assert.True(aroundSelected > 150, $"the outline changed {aroundSelected} pixels around the selected hero");
        foreach (Rect other in otherBoxes)
        {
            // The heroes stand close: the selected hero's own ring is left out of the others' boxes.
            int aroundOther = Changed(outlined!, unoutlined!, Grow(other, 10), 16, Grow(selectedBox, 10));
            Assert.True(aroundOther * 20 < aroundSelected, $"{aroundOther} pixels changed around an unselected hero, {aroundSelected} around the selected one");
        }

        // The blur softens the heroes' outlines away from the centre and leaves the centre clear.
        int heroes = Changed(blurred!, unblurred!, (HeroesArea.X, HeroesArea.Y, HeroesArea.W, HeroesArea.H), 30);
        Assert.True(heroes > HeroesArea.W * HeroesArea.H / 7, $"the blur changed {heroes} pixels where the heroes stand; errors: {Errors(marks)}");
        double sharpBlurred = Sharpness(blurred!, HeroesArea);
        double sharpPlain = Sharpness(unblurred!, HeroesArea);
        Assert.True(sharpBlurred < sharpPlain * 0.6, $"the heroes' edges measure {sharpBlurred:F0} blurred against {sharpPlain:F0} plain");
        int middle = Changed(blurred!, unblurred!, (Middle.X, Middle.Y, Middle.W, Middle.H), 24);
        Assert.True(middle < Middle.W * Middle.H / 20, $"{middle} pixels of the clear centre changed");

        AudioSamples mix = AudioDecoder.Decode(recording, File.ReadAllBytes(recording));
        Assert.Equal((Rate, 2), (mix.SampleRate, mix.Channels));
        double battleLoudness = Rms(mix, battleStart, Math.Min(battleEnd, mix.FrameCount) - battleStart);
        Assert.True(battleLoudness > 0.01, $"the battle's stretch of the mix has an RMS of {battleLoudness}");

        // Where the game said a sound began, the mix follows that clip (over whatever music and sounds play along).
        var heard = new Dictionary<string, (int Count, double Best)>(StringComparer.Ordinal);
        foreach ((string line, long at) in marks)
        {
            int start = line.IndexOf("Battle: sound ", StringComparison.Ordinal);
            if (start < 0)
            {
                continue;
            }

            string clipName = line[(start + "Battle: sound ".Length)..].Trim();
            AudioSamples clip = Clip(clipName);
            // Up to 0.14 s: a struck character's own sound follows an attack's 0.15 s later.
            double match = Correlation(mix, at, clip, Math.Min(clip.FrameCount, Rate * 14 / 100));
            heard[clipName] = heard.TryGetValue(clipName, out (int Count, double Best) seen) ? (seen.Count + 1, Math.Max(seen.Best, match)) : (1, match);
        }

        string report = "battle sounds: " + string.Join(", ", heard.Select(h => $"{h.Key} x{h.Value.Count} (best match {h.Value.Best:F2})"))
            + $"; {shown} effects from at most {pooledMost} pooled objects; battle RMS {battleLoudness:F3}; outline changed {aroundSelected} px; blur changed {heroes} px, heroes' sharpness {sharpBlurred:F0} blurred / {sharpPlain:F0} plain";
        output.WriteLine(report);
        Console.WriteLine(report);
        Assert.Contains("Battle_Slash.mp3", heard.Keys);
        Assert.Contains("Battle_Hit.mp3", heard.Keys);
        Assert.Contains("Battle_Explosion.mp3", heard.Keys);
        // Music and other sounds play along, so no clip is alone in the mix; a clip that is not there at all
        // matches by about 1/sqrt(4410), near 0.
        foreach ((string name, (int _, double best)) in heard)
        {
            Assert.True(best > 0.3, $"{name}: the mix follows the clip at best by {best:F2}");
        }
    }

    private static string Errors(List<(string Line, long Frame)> marks)
    {
        lock (marks)
        {
            return string.Join(" | ", marks.Where(m => !m.Line.StartsWith("Battle: ", StringComparison.Ordinal)).Select(m => m.Line));
        }
    }

    private static string Tail(List<(string Line, long Frame)> marks)
    {
        lock (marks)
        {
            return string.Join(" | ", marks.TakeLast(12).Select(m => m.Line));
        }
    }

    /// <summary>The objects the skill pool holds now, spawned or waiting.</summary>
    private static int SkillPoolInstances()
    {
        int count = 0;
        foreach (ObjectPool pool in SceneObject.FindComponents<ObjectPool>())
        {
            if (pool.PoolName == ObjectFactory.skillPoolName)
            {
                foreach (TemplatePool template in pool.TemplatePools)
                {
                    count += template.TotalCount;
                }
            }
        }

        return count;
    }

    /// <summary>The characters' bodies: the sprite renderers of the battle's characters.</summary>
    private static IEnumerable<SpriteRenderer> Bodies() =>
        SceneObject.FindComponents<SpriteRenderer>().Where(r => r.SceneObject.Name == "Body" && r.SceneObject.ActiveInHierarchy);

    /// <summary>The body drawn with the battle's selected-hero material, if any.</summary>
    private static SpriteRenderer? Selected() =>
        Bodies().FirstOrDefault(r => r.SharedMaterial?.Name.EndsWith("battle_selected.mat.json", StringComparison.Ordinal) == true);

    private static Texture2D Shot(WindowPlayer window, string path)
    {
        window.Run(1, path);
        return Png.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    /// <summary>A world box (y up, the reference screen's units, no camera offset) on the screen (y down).</summary>
    private static Rect ScreenBox(Rect world) => new(world.X + (Width / 2f), (Height / 2f) - (world.Y + world.Height), world.Width, world.Height);

    private static (int X, int Y, int W, int H) Grow(Rect box, int by) =>
        ((int)box.X - by, (int)box.Y - by, (int)box.Width + (2 * by), (int)box.Height + (2 * by));

    private static Color32 At(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

    /// <summary>Pixels of the box (outside <paramref name="except"/>) whose colour differs by more than the threshold in a channel.</summary>
    private static int Changed(Texture2D a, Texture2D b, (int X, int Y, int W, int H) box, int threshold, (int X, int Y, int W, int H) except = default)
    {
        int count = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(Height, box.Y + box.H); y++)
        {
            for (int x = Math.Max(0, box.X); x < Math.Min(Width, box.X + box.W); x++)
            {
                if (x >= except.X && x < except.X + except.W && y >= except.Y && y < except.Y + except.H)
                {
                    continue;
                }

                Color32 p = At(a, x, y);
                Color32 q = At(b, x, y);
                count += Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > threshold ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The sum of the colour steps between neighbours: edges add much, smooth stretches little.</summary>
    private static double Sharpness(Texture2D picture, (int X, int Y, int W, int H) box)
    {
        double sum = 0;
        for (int y = box.Y; y < box.Y + box.H - 1; y++)
        {
            for (int x = box.X; x < box.X + box.W - 1; x++)
            {
                Color32 p = At(picture, x, y);
                Color32 right = At(picture, x + 1, y);
                Color32 below = At(picture, x, y + 1);
                sum += Math.Abs(p.G - right.G) + Math.Abs(p.G - below.G) + Math.Abs(p.R - right.R) + Math.Abs(p.R - below.R);
            }
        }

        return sum;
    }

    /// <summary>A battle sound of the content: the sample's own, or one that came with version 1.0.1's battle.</summary>
    private static AudioSamples Clip(string name)
    {
        string path = Path.Combine(SampleBuild.DefaultContentFolder, "Assets", "HotRes", "Sounds", name);
        if (!File.Exists(path))
        {
            path = Path.Combine(SampleBuild.DefaultContentFolder, "update-101", "Assets", "HotRes", "Battle", "Sounds", name);
        }

        return AudioDecoder.Decode(name, File.ReadAllBytes(path));
    }

    private static double Rms(AudioSamples mix, long first, long count)
    {
        double sum = 0;
        for (long i = first; i < first + count; i++)
        {
            double left = mix.Data[(int)(i * 2)];
            sum += left * left;
        }

        return Math.Sqrt(sum / Math.Max(1, count));
    }

    /// <summary>How closely the mix's left channel from <paramref name="at"/> follows the clip's first channel (1: exactly, up to scale).</summary>
    private static double Correlation(AudioSamples mix, long at, AudioSamples clip, int count)
    {
        double both = 0, mixEnergy = 0, clipEnergy = 0;
        for (int i = 0; i < count && at + i < mix.FrameCount; i++)
        {
            double m = mix.Data[(int)((at + i) * 2)];
            double c = clip.Data[i * clip.Channels];
            both += m * c;
            mixEnergy += m * m;
            clipEnergy += c * c;
        }

        return mixEnergy == 0 || clipEnergy == 0 ? 0 : both / Math.Sqrt(mixEnergy * clipEnergy);
    }
}
