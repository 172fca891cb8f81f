/*
 * Acts as the probe for the document and cloning tests. Its public fields are what a document or a
 * clone fills in, while the properties with private setters record what happened afterwards.
 * OnCreate keeps what it found in Number and Peer, and the two events call Hit, Add and Say by
 * name.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Documents;

public enum RecorderMode
{
    Idle,
    Busy,
}

[Serializable]
public sealed class RecorderOptions
{
    public int Retries;
    public string Label = "";
    public SceneObject? Anchor;
}

/// <summary>A component with a field of every kind documents can set; it notes what it saw when it was created.</summary>
public sealed class Recorder : Behaviour
{
    public int Number;
    public string Text = "";
    public bool Flag;
    public Color Tint;
    public Color32 Byte;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public RecorderMode Mode;
    public SceneObject? Target;
    public Recorder? Peer;
    public Transform? Place;
    public Label? Caption;
    public List<int> Numbers = [];
    public float[] Weights = [];
    public SceneObject[] Friends = [];
    public Texture2D? Picture;
    public Sprite? Icon;
    public RecorderOptions Options = new();
    public UIEvent Clicked = new();
    public UIEvent<float> Changed = new();

    /// <summary>
    /// Documents can set this private field because of the attribute; -1 tells "never set" from the
    /// 42 a document gives.
    /// </summary>
    [DocumentField]
    private int secret = -1;

    public int NumberAtCreate { get; private set; } = -1;

    public Recorder? PeerAtCreate { get; private set; }

    public int Secret => secret;

    public int Hits { get; private set; }

    public float Sum { get; private set; }

    public string LastWord { get; private set; } = "";

    /// <summary>
    /// Document text and tests name Hit, Add and Say as strings, so a rename here breaks those
    /// calls without a compile error.
    /// </summary>
    public void Hit() => Hits++;

    public void Add(float amount) => Sum += amount;

    public void Say(string word) => LastWord = word;

    protected override void OnCreate()
    {
        NumberAtCreate = Number;
        PeerAtCreate = Peer;
    }
}
