using KZ.Tools.DevServer.Sample;
using QuorinHot;

namespace KZ.Bench.Update;

/// <summary>
/// One job of the update as the limit runs it, with nothing but the work: the transfer, then the decode of the
/// downloaded file; or the unpack of the package's copy; or that unpack, the patch's transfer and its application.
/// </summary>
internal sealed record LimitJob(string? Url, string? PackageFile)
{
    /// <summary>The jobs a fresh install of the package makes to reach version 101, the full manifest first.</summary>
    public static LimitJob[] Plan(string site, string contentUrl, string package)
    {
        string versions = SampleBuild.VersionsFolder(site);
        FullManifest wanted = StageReport.ReadManifest(Path.Combine(versions, "101", "content", PathHelper.FullManifestName));
        FullManifest packaged = StageReport.ReadManifest(Path.Combine(versions, "100", "content", PathHelper.FullManifestName));
        var jobs = new List<LimitJob> { new(contentUrl + "/" + PathHelper.FullManifestName, null) };
        foreach (AB ab in wanted.GetABs())
        {
            if (ABHelpers.IsOptional(ab.priority))
            {
                continue;
            }

            string? old = packaged.GetHash(ab.bundle);
            string packageFile = Path.Combine(package, ab.bundle + PathHelper.Suffix);
            if (old == ab.hash)
            {
                jobs.Add(new LimitJob(null, packageFile));
            }
            else if (old is not null && File.Exists(Path.Combine(versions, "101", "content", "Patches", old + PathHelper.Suffix)))
            {
                jobs.Add(new LimitJob(contentUrl + "/Patches/" + old + PathHelper.Suffix, packageFile));
            }
            else
            {
                jobs.Add(new LimitJob(contentUrl + "/" + ab.bundle + PathHelper.Suffix, null));
            }
        }

        return [.. jobs];
    }

    public bool Patches => Url is not null && PackageFile is not null;

    public void Run(HttpClient http, string folder, int index)
    {
        string name = Path.Combine(folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string fetched = name + ".fetched";
        if (Url is not null)
        {
            using Stream body = http.GetStreamAsync(new Uri(Url)).GetAwaiter().GetResult();
            using var file = new FileStream(fetched, FileMode.Create, FileAccess.Write);
            body.CopyTo(file);
        }

        if (PackageFile is null)
        {
            LzmaAlone.DecompressFileLZMA(fetched, name);
        }
        else if (!Patches)
        {
            LzmaAlone.DecompressFileLZMA(PackageFile, name);
        }
        else
        {
            string old = name + ".old";
            LzmaAlone.DecompressFileLZMA(PackageFile, old);
            using (FileStream input = File.OpenRead(old))
            using (var output = new FileStream(name, FileMode.Create, FileAccess.Write))
            {
                BSDiffPatch.Apply(input, () => File.OpenRead(fetched), output);
            }

            File.Delete(old);
        }

        File.Delete(fetched);
        File.Delete(name);
    }
}
