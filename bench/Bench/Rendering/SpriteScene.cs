/*
 * Fills the scene with one camera and a fixed grid of sprites, for benchmarks that have already
 * created their player. The textures are painted first, one sprite made from each, and the
 * renderers then take sprite and sorting order by index. Both arguments must be at least 1, since
 * zero fails in the remainder.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Rendering;

namespace KZ.Bench.Rendering;

/// <summary>2,000 sprites through one camera, spread over a number of sorting orders and textures.</summary>
internal static class SpriteScene
{
    public const int Sprites = 2000;

    public static void Build(int orders, int textures)
    {
        var sprites = new Sprite[textures];
        for (int t = 0; t < textures; t++)
        {
            var texture = new Texture2D(32, 32) { Name = "tile" + t };
            for (int y = 0; y < 32; y++)
            {
                for (int x = 0; x < 32; x++)
                {
                    texture.SetPixel(x, y, new Color32((byte)(x * 8), (byte)(y * 8), (byte)(80 + t * 120), 255));
                }
            }

            texture.Apply();
            sprites[t] = Sprite.FromTexture(texture);
        }

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        for (int i = 0; i < Sprites; i++)
        {
            var sceneObject = new SceneObject("Sprite" + i);
            // Fifty columns by forty rows: x runs from -620 to 605 and y from -340 to 323.
            sceneObject.Transform.Position = new Vector3(-620 + (i % 50) * 25, -340 + (i / 50) * 17, 0);
            SpriteRenderer renderer = sceneObject.AddComponent<SpriteRenderer>();
            // With 2 textures and 40 orders, index parity decides both remainders, so sprites
            // sharing an order also share a texture.
            renderer.Sprite = sprites[i % textures];
            renderer.SortingOrder = i % orders;
        }
    }
}
