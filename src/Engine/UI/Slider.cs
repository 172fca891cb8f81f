/*
 * Turns a number between two limits into anchor positions, and pointer positions back into that
 * number. Changes of the value or its limits, by code or by pointer, go through Set, which clamps,
 * stores, lays out the rectangles and then notifies if asked. FollowPointer maps a screen point to
 * a fraction, which NormalizedValue scales to the limits. Layout takes the fraction from the same
 * property, so fill and handle agree with what Value reports.
 */
using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that grows with it and a handle that
/// moves with it (both set through their anchors), and set by pressing or dragging along the slider.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [DocumentField] private RectTransform? fillRect;
    [DocumentField] private RectTransform? handleRect;
    [DocumentField] private SliderDirection direction;
    [DocumentField] private float minValue;
    [DocumentField] private float maxValue = 1f;
    [DocumentField] private bool wholeNumbers;
    [DocumentField] private float value;
    [DocumentField] private UIEvent<float> onValueChanged = new();

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            // Runs the stored value through the new limit. With 5 stored, lowering the maximum
            // from 10 to 3 stores 3 and notifies; raising it again does not bring 5 back.
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, kept between the limits (and whole when <see cref="WholeNumbers"/>); setting it notifies the listeners.</summary>
    public float Value
    {
        // Clamped on reading too, since the field itself is brought into range only by Set.
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0. Limits in reverse order still work:
        // from 10 to 0, the value 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public UIEvent<float> OnValueChanged => onValueChanged;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            FollowPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            FollowPointer(eventData.Position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Lays out the starting value without notifying the listeners.
        UpdateVisuals();
    }

    private void Set(float newValue, bool notify)
    {
        float clamped = Clamp(newValue);
        if (clamped == value && !float.IsNaN(value))
        {
            // The limits may have changed around an unchanged value, which moves its fraction: 5
            // is half of 0..10 but a quarter of 0..20.
            UpdateVisuals();
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            // Comes last, so a listener reading Value sees the new one, and a listener setting
            // that same value again stops at the check above.
            onValueChanged.Invoke(clamped);
        }
    }

    private float Clamp(float v)
    {
        // Sorted first because Math.Clamp throws when its lower bound is above its upper one.
        float low = Math.Min(minValue, maxValue);
        float high = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? low : v, low, high);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (Reversed)
            {
                // The fill keeps one edge fixed and moves the other. At 0.25 it spans 0..0.25 of
                // the axis, or 0.75..1 when reversed.
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the slider's axis and stay stretched across the
            // other.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>Sets the value from a screen point along the area the fill or handle moves in.</summary>
    private void FollowPointer(Vector2 screenPoint)
    {
        // The handle's parent is preferred, then the fill's, then the slider's own rectangle, so
        // the fraction is measured in the space the anchors refer to.
        RectTransform? area = handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? Transform as RectTransform;
        Canvas? canvas = area is null ? null : Canvas.RootCanvasOf(area);
        if (area is null || canvas is null || !canvas.ScreenToLocal(area, screenPoint, out Vector2 local))
        {
            return;
        }

        Rect r = area.Rect;
        float extent = Vertical ? r.Height : r.Width;
        if (extent <= 0f)
        {
            return;
        }

        // Measured from the area's lower edge on the axis: with X at -100 and a width of 200, a
        // local x of -50 gives 0.25, or 0.75 when reversed.
        float n = Math.Clamp(((Vertical ? local.Y - r.Y : local.X - r.X)) / extent, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
