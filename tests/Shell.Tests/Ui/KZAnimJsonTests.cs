/*
 * Checks how animations travel between KZAnimation components and JSON text, and how faulty ones
 * are handled. Saving goes through GetData and KZAnimJson.Write, loading through KZAnimJson.Read
 * and SetData, which finds targets by name. Bad data on the loading path throws a FormatException
 * naming animation, target and segment, whereas a bad segment made in code is logged and skipped
 * during playback. The scene helpers Child, Move and PositionOf come from the static import of
 * TweenWorld, and playback advances only through world.Frames.
 */
using System.Numerics;
using KZ.Engine;
using static KZ.Shell.Tests.Ui.TweenWorld;

namespace KZ.Shell.Tests.Ui;

public sealed class KZAnimJsonTests : IDisposable
{
    private readonly TweenWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AnAnimationSurvivesASaveAndLoadWithItsColoursToThreeDecimals()
    {
        SceneObject target = Child("Img_Icon", world.Root);
        KZAnimation source = world.Animation("Intro", target,
            Move(0, 12, new Vector2(1.5f, -2f), new Vector2(120f, -35.5f), KZAnimEaseMethod.OutBack),
            new KZAnimItemData { AnimType = KZAnimType.Color, BeginFrame = 3, EndFrame = 9, BeginC = new Color(0.1234f, 0.4567f, 0.789f, 1f), EndC = Color.Clear },
            new KZAnimItemData { AnimType = KZAnimType.Rotation, EndFrame = 4, BeginF = 1E-05f, EndF = 90f });
        source.NextAnimationName = "Outro";

        string text = KZAnimJson.Write(source.GetData());
        // The copy sits on the same root as the target, so the lookup by name can reach the very
        // same object, which Assert.Same checks below.
        var copy = world.Root.AddComponent<KZAnimation>();
        copy.SetData(KZAnimJson.Read(text));

        Assert.Equal("Intro", copy.AnimationName);
        Assert.Equal("Outro", copy.NextAnimationName);
        KZAnimItem item = Assert.Single(copy.AnimItemList);
        Assert.Same(target, item.target);
        Assert.Equal(3, item.ItemDataList.Count);
        Assert.Equal(new Vector2(1.5f, -2f), item.ItemDataList[0].BeginV);
        Assert.Equal(new Vector2(120f, -35.5f), item.ItemDataList[0].EndV);
        Assert.Equal(KZAnimEaseMethod.OutBack, item.ItemDataList[0].AnimEaseMethod);
        // Colours are written with three decimals, so 0.1234 comes back as 0.123 and 0.4567 as
        // 0.457. Vectors and plain numbers return exactly.
        Assert.Equal(new Color(0.123f, 0.457f, 0.789f, 1f), item.ItemDataList[1].BeginC);
        // A small number is written in exponent form, so the reader has to accept "1E-05" as well
        // as plain decimals.
        Assert.Equal(1E-05f, item.ItemDataList[2].BeginF);
        Assert.Contains("\"BeginC\": \"RGBA(0.123, 0.457, 0.789, 1.000)\"", text, StringComparison.Ordinal);
        Assert.Contains("\"BeginF\": \"1E-05\"", text, StringComparison.Ordinal);
        Assert.Contains("\"EndV\": \"(120, -35.5)\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Spaces around the brackets and numbers are ignored, and a third number is dropped: "(3,4,5)"
    /// gives (3, 4).
    /// </summary>
    [Theory]
    [InlineData(" ( 1.5 ,-2 ) ", 1.5f, -2f)]
    [InlineData("(3,4,5)", 3f, 4f)]
    public void VectorTextsAreReadFromTheirFirstTwoNumbers(string text, float x, float y) =>
        Assert.Equal(new Vector2(x, y), KZAnimItemData.ToVector2(text));

    [Fact]
    public void ColourTextsAreReadFromTheirFirstFourNumbers() =>
        Assert.Equal(new Color(0.123f, 0.456f, 0.789f, 1f), KZAnimItemData.ToColor("RGBA(0.123, 0.456, 0.789, 1.000)"));

    /// <summary>
    /// Pairs a text with a part of the message it must cause. The first text is cut off, so it is
    /// not valid JSON; the others parse as JSON and fail on one segment field. "Infinity" is
    /// refused although float parsing can accept it.
    /// </summary>
    public static TheoryData<string, string> BadTexts() => new()
    {
        { "{ \"AnimationName\": \"Broken\", ", "malformed" },
        { Animation("Late", "\"BeginFrame\": 9, \"EndFrame\": 2"), "\"Late\", target \"Panel\", segment 0: frames out of order" },
        { Animation("Curvy", "\"AnimEaseMethod\": 32"), "\"Curvy\", target \"Panel\", segment 0: unknown curve 32" },
        { Animation("Typed", "\"AnimType\": 6"), "\"Typed\", target \"Panel\", segment 0: unknown type 6" },
        { Animation("Short", "\"BeginV\": \"(1)\""), "\"Short\", target \"Panel\", segment 0: vector \"(1)\" has 1 of its 2 numbers" },
        { Animation("Garbled", "\"EndC\": \"RGBA(1, x, 0, 1)\""), "\"Garbled\", target \"Panel\", segment 0: colour \"RGBA(1, x, 0, 1)\" has a malformed number \"x\"" },
        { Animation("Endless", "\"EndF\": \"Infinity\""), "\"Endless\", target \"Panel\", segment 0: number \"Infinity\" has a malformed number" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadTextIsRefusedWithTheAnimationAndTheFaultNamed(string text, string fault)
    {
        // Read itself throws, so a bad text is refused before any component is involved.
        FormatException error = Assert.Throws<FormatException>(() => KZAnimJson.Read(text));

        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadSegmentHandedToSetDataLeavesTheAnimationAsItWas()
    {
        KZAnimation animation = world.Animation("Kept", Child("Panel", world.Root), Move(0, 4, Vector2.Zero, Vector2.One));
        // The first segment is good and the second has the bad vector, so SetData meets the fault
        // only after a usable segment. Segments are counted from 0, hence "segment 1" in the
        // message.
        var data = new KZJSONAnimation
        {
            AnimationName = "Replaced",
            AnimItemList = [new KZJSONAnimItem { Name = "Panel", ItemDataList = [new KZJSONAnimItemData(), new KZJSONAnimItemData { BeginV = "(oops)" }] }],
        };

        FormatException error = Assert.Throws<FormatException>(() => animation.SetData(data));

        Assert.Contains("\"Replaced\", target \"Panel\", segment 1", error.Message, StringComparison.Ordinal);
        // The old name and the old end frame of 4 both remain, so nothing may be assigned until
        // the whole of the data has been converted.
        Assert.Equal("Kept", animation.AnimationName);
        Assert.Equal(4, animation.AnimItemList[0].ItemDataList[0].EndFrame);
    }

    [Fact]
    public void ATargetThatIsNotFoundStaysEmptyAndIsNamedWhenTheTracksAreBuilt()
    {
        var animation = world.Root.AddComponent<KZAnimation>();
        // The lookup must find inactive objects too: this one is switched off before SetData runs
        // and is still expected as the target.
        Child("Hidden", world.Root).SetActive(false);
        // A missing target is no error at this point; it leaves target null, and the warning is
        // logged later.
        animation.SetData(new KZJSONAnimation { AnimationName = "Lost", AnimItemList = [new KZJSONAnimItem { Name = "Nobody", ItemDataList = [new KZJSONAnimItemData { EndFrame = 3 }] }, new KZJSONAnimItem { Name = "Hidden" }] });

        animation.InitItem();
        animation.UpdateMaxFrameNum();
        animation.Play();
        // Six frames take playback past the end frame of 3, so the animation must finish even
        // though its only segment has no object to move.
        world.Frames(6);

        Assert.Null(animation.AnimItemList[0].target);
        Assert.Equal("Hidden", animation.AnimItemList[1].target?.Name);
        Assert.Contains(world.Messages, m => m.Contains("\"Lost\", target \"Nobody\" is missing", StringComparison.Ordinal));
        Assert.True(animation.endFlag);
    }

    /// <summary>Ways a segment made in code can be wrong, and the fault each is logged with.</summary>
    public static TheoryData<string, string> BadSegments() => new()
    {
        { "curve", "unknown curve 77" },
        { "type", "unknown type 9" },
        { "order", "frames out of order (8 after 2)" },
        { "null", "the segment is empty" },
    };

    [Theory]
    [MemberData(nameof(BadSegments))]
    public void A_bad_segment_made_in_code_is_skipped_with_its_fault_named_and_the_good_one_still_plays(string fault, string message)
    {
        SceneObject panel = Child("Panel", world.Root);
        // Starts out as a valid segment, and the switch then breaks one aspect of it. Its end
        // point of (50, 50) differs from the good segment's, so a wrongly played one would show in
        // the final position.
        KZAnimItemData bad = Move(0, 4, Vector2.Zero, new Vector2(50, 50));
        switch (fault)
        {
            case "curve":
                bad.AnimEaseMethod = (KZAnimEaseMethod)77;
                break;
            case "type":
                bad.AnimType = (KZAnimType)9;
                break;
            // Serves "order" and also "null"; for the latter the changed segment is not used,
            // because null is passed in its place below.
            default:
                bad.BeginFrame = 8;
                bad.EndFrame = 2;
                break;
        }

        // The faulty segment comes first, so the good one plays only if the fault does not stop
        // the rest of the list.
        KZAnimation animation = world.Animation("Faulty", panel, fault == "null" ? null! : bad, Move(0, 3, Vector2.Zero, new Vector2(30, 0)));
        animation.UpdateMaxFrameNum();
        animation.Play();
        world.Frames(8);

        Assert.Contains(world.Messages, m => m.Contains($"\"Faulty\", target \"Panel\", segment 0 skipped: {message}", StringComparison.Ordinal));
        // This is the end point of the second segment, reached by frame 3 and well within the
        // eight frames run.
        Assert.Equal(new Vector2(30, 0), PositionOf(panel));
        Assert.True(animation.endFlag);
    }

    /// <summary>
    /// Builds the text of one animation with a single target, "Panel", and a single segment. The
    /// fields are pasted in unescaped, so the caller must pass complete JSON members, with quotes
    /// around names and texts.
    /// </summary>
    private static string Animation(string name, string segmentFields) =>
        "{ \"AnimationName\": \"" + name + "\", \"AnimItemList\": [ { \"Name\": \"Panel\", \"ItemDataList\": [ { " + segmentFields + " } ] } ] }";
}
