/*
 * Holds the changing pose of one skeleton, while the names, parents and setup values stay in the
 * shared data. A frame starts from SetToSetupPose, lets Blend layer sampled timelines onto the
 * local arrays, and ends with UpdateWorldTransform, which turns those local values into the
 * matrices BoneWorld returns. Until that last step runs, BoneWorld still gives the previous
 * placement, whereas the local getters and slot attachments show changes at once.
 */
using System.Numerics;

namespace KZ.Engine.Skeletal;

/// <summary>
/// One posable instance of a skeleton: each bone's local pose, its world matrix (in the skeleton's space, y up),
/// and each slot's attachment. Animations pose it; <see cref="UpdateWorldTransform"/> then places every bone.
/// </summary>
public sealed class Skeleton
{
    /// <summary>
    /// Parallel arrays indexed like Data.Bones; rotation is in degrees and relative to the parent.
    /// </summary>
    private readonly float[] x;
    private readonly float[] y;
    private readonly float[] rotation;
    private readonly float[] scaleX;
    private readonly float[] scaleY;
    private readonly Matrix3x2[] world;
    private readonly int[] attachments;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        int bones = data.Bones.Count;
        x = new float[bones];
        y = new float[bones];
        rotation = new float[bones];
        scaleX = new float[bones];
        scaleY = new float[bones];
        world = new Matrix3x2[bones];
        attachments = new int[data.Slots.Count];
        // The pose must be filled before the matrices are computed from it, so BoneWorld is usable
        // straight after construction.
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public int FindBone(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Data.Bones.Count; i++)
        {
            if (Data.Bones[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public void SetToSetupPose()
    {
        for (int i = 0; i < x.Length; i++)
        {
            BoneData bone = Data.Bones[i];
            x[i] = bone.X;
            y[i] = bone.Y;
            rotation[i] = bone.Rotation;
            scaleX[i] = bone.ScaleX;
            scaleY[i] = bone.ScaleY;
        }

        for (int s = 0; s < attachments.Length; s++)
        {
            attachments[s] = Data.Slots[s].Attachment;
        }
    }

    /// <summary>Places every bone: its local scale, turn and offset, then its parent's (parents come first).</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < x.Length; i++)
        {
            // System.Numerics transforms row vectors, so the leftmost factor applies first;
            // reordering these would scale or turn the offset too.
            Matrix3x2 local = Matrix3x2.CreateScale(scaleX[i], scaleY[i])
                * Matrix3x2.CreateRotation(rotation[i] * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(x[i], y[i]);
            // The parent's matrix must already be updated in this pass, so a parent needs a lower
            // index than its children.
            int parent = Data.Bones[i].Parent;
            world[i] = parent < 0 ? local : local * world[parent];
        }
    }

    public Matrix3x2 BoneWorld(int bone) => world[bone];

    public float BoneRotation(int bone) => rotation[bone];

    public Vector2 BonePosition(int bone) => new(x[bone], y[bone]);

    public Vector2 BoneScale(int bone) => new(scaleX[bone], scaleY[bone]);

    /// <summary>The attachment a slot shows, -1 for none.</summary>
    public int SlotAttachment(int slot) => attachments[slot];

    public void SetSlotAttachment(int slot, int attachment) => attachments[slot] = attachment;

    /// <summary>
    /// Moves the current pose toward setup plus key by alpha, so call order matters. With setup
    /// turn 10, key 30 and a current turn of 50, alpha 0.25 gives 50 + (40 - 50) * 0.25 = 47.5.
    /// </summary>
    internal void Blend(SkeletalTimeline timeline, float time, float alpha)
    {
        timeline.Sample(time, out float a, out float b);
        int i = timeline.Target;
        switch (timeline.Kind)
        {
            case SkeletalTimelineKind.Rotate:
                // Degrees blend as plain numbers without wrapping: halfway from 350 to 10 is 180,
                // not 0.
                rotation[i] = Lerp(rotation[i], Data.Bones[i].Rotation + a, alpha);
                break;
            case SkeletalTimelineKind.Translate:
                x[i] = Lerp(x[i], Data.Bones[i].X + a, alpha);
                y[i] = Lerp(y[i], Data.Bones[i].Y + b, alpha);
                break;
            case SkeletalTimelineKind.Scale:
                scaleX[i] = Lerp(scaleX[i], Data.Bones[i].ScaleX * a, alpha);
                scaleY[i] = Lerp(scaleY[i], Data.Bones[i].ScaleY * b, alpha);
                break;
            default:
                // An attachment swap cannot be half done: the stronger side of a mix shows its attachment.
                if (alpha >= 0.5f)
                {
                    attachments[i] = (int)a;
                }

                break;
        }
    }

    /// <summary>
    /// From 1 upward the target is returned exactly, free of rounding; t below 0 is not clamped.
    /// </summary>
    private static float Lerp(float from, float to, float t) => t >= 1f ? to : from + ((to - from) * t);
}
