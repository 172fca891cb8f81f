namespace KZ.Engine.Rendering;

/// <summary>A behaviour that draws each frame while it runs, in ascending <see cref="DrawOrder"/>.</summary>
public abstract class Drawable : Behaviour
{
    private int drawOrder;

    public int DrawOrder
    {
        get => drawOrder;
        set
        {
            if (drawOrder != value)
            {
                drawOrder = value;
                World.Current?.MarkDrawOrderChanged();
            }
        }
    }

    public abstract void Draw(IDrawContext context);
}
