/*
 * Builds the scaled image in plain arrays and touches the texture only on the calling thread,
 * before the workers start and after they have ended. ThreadedScale creates one ScaleRun, which
 * copies the source pixels, and hands each thread a band of destination rows. The bands do not
 * overlap, so the threads share the run's arrays without a lock. Once all bands are done, the
 * texture is resized and the result is written back.
 */
using KZ.Engine;
using KZ.Engine.Content;

/// <summary>
/// Rescales a texture in place with point or bilinear sampling, splitting the destination rows over worker
/// threads that live only inside the call. Each call keeps its working state to itself, so calls may overlap.
/// </summary>
public static class TextureScale
{
    public static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);

        // The run copies the pixels and the old size here, so this must come before Resize.
        var run = new ScaleRun(texture, newWidth, newHeight, useBilinear);
        // Capping at the row count keeps slice at 1 or more, so no band is empty.
        int cores = Math.Min(Environment.ProcessorCount, newHeight);
        int slice = newHeight / cores;
        if (cores >= 2)
        {
            var workers = new Thread[cores - 1];
            for (int k = 0; k < workers.Length; k++)
            {
                // Declared inside the loop so that each lambda captures its own band; capturing k
                // instead would share one changing variable.
                var rows = new ThreadData(slice * k, slice * (k + 1));
                workers[k] = new Thread(() => run.ScaleRows(rows)) { IsBackground = true, Name = "TextureScale" };
                workers[k].Start();
            }

            // The calling thread takes the last band, which also absorbs the division's remainder:
            // 10 rows on 4 cores give 0-2, 2-4, 4-6 and 6-10, ends excluded.
            run.ScaleRows(new ThreadData(slice * (cores - 1), newHeight));
            foreach (Thread worker in workers)
            {
                // Every row must be written before ToPixels32 reads the array.
                worker.Join();
            }
        }
        else
        {
            run.ScaleRows(new ThreadData(0, newHeight));
        }

        texture.Resize(newWidth, newHeight);
        texture.SetPixels32(run.ToPixels32());
        texture.Apply();
    }

    /// <summary>The working state of one rescale; workers only read the source and write their own rows.</summary>
    private sealed class ScaleRun
    {
        private readonly Color[] texColors;
        private readonly Color[] newColors;
        private readonly int w;
        private readonly int h;
        private readonly int w2;
        private readonly float ratioX;
        private readonly float ratioY;
        private readonly bool bilinear;

        public ScaleRun(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
        {
            ReadOnlySpan<Color32> source = texture.Pixels;
            texColors = new Color[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                texColors[i] = source[i];
            }

            newColors = new Color[newWidth * newHeight];
            w = texture.Width;
            h = texture.Height;
            w2 = newWidth;
            bilinear = useBilinear;
            if (useBilinear)
            {
                // Equals (w - 1) / newWidth, which keeps samples short of the last column: 5 to 8
                // pixels gives 0.5, so x = 7 reads 3.5 and blends columns 3 and 4. For a source
                // one pixel wide, the float division yields infinity and the ratio becomes 0.
                ratioX = 1f / ((float)newWidth / (w - 1));
                ratioY = 1f / ((float)newHeight / (h - 1));
            }
            else
            {
                ratioX = (float)w / newWidth;
                ratioY = (float)h / newHeight;
            }
        }

        public void ScaleRows(ThreadData rows)
        {
            if (bilinear)
            {
                BilinearRows(rows);
            }
            else
            {
                PointRows(rows);
            }
        }

        public Color32[] ToPixels32()
        {
            var pixels = new Color32[newColors.Length];
            for (int i = 0; i < newColors.Length; i++)
            {
                pixels[i] = (Color32)newColors[i];
            }

            return pixels;
        }

        private void PointRows(ThreadData rows)
        {
            for (int y = rows.start; y < rows.end; y++)
            {
                // The cast comes before the multiplication so that the index lands on the start of
                // a whole source row; a fractional row would shift the columns.
                int thisY = (int)(ratioY * y) * w;
                int yw = y * w2;
                for (int x = 0; x < w2; x++)
                {
                    newColors[yw + x] = texColors[(int)(thisY + ratioX * x)];
                }
            }
        }

        private void BilinearRows(ThreadData rows)
        {
            for (int y = rows.start; y < rows.end; y++)
            {
                int yFloor = (int)MathF.Floor(y * ratioY);
                // A source one pixel high or wide has no next row or column: it interpolates with itself.
                int y1 = yFloor * w;
                int y2 = Math.Min(yFloor + 1, h - 1) * w;
                int yw = y * w2;
                // The fraction past the upper row is the lower row's weight: position 3.5 gives
                // 0.5.
                float yLerp = y * ratioY - yFloor;
                for (int x = 0; x < w2; x++)
                {
                    int xFloor = (int)MathF.Floor(x * ratioX);
                    int xNext = Math.Min(xFloor + 1, w - 1);
                    float xLerp = x * ratioX - xFloor;
                    // Blends horizontally in both source rows, then vertically between the two
                    // results.
                    newColors[yw + x] = Color.Lerp(
                        Color.Lerp(texColors[y1 + xFloor], texColors[y1 + xNext], xLerp),
                        Color.Lerp(texColors[y2 + xFloor], texColors[y2 + xNext], xLerp),
                        yLerp);
                }
            }
        }
    }
}
