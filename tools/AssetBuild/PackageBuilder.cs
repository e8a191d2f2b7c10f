using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using ThirdParty.Packages;

namespace AssetBuild;

/// <summary>
/// Builds a package version folder from a content folder. Rules:
/// one bundle per folder of the content; bundles under "Assets/ResIn/" carry the tag "preload"
/// (the launcher downloads them before the game starts, the rest loads on demand); bundles
/// under "Assets/ResIn/Dll/" (code and metadata images) are protected and carry the leading
/// offset. Bundle files are named with their content hash and written only when new, so an
/// unchanged input gives byte-identical files and a CDN may cache them for ever.
/// </summary>
public static class PackageBuilder
{
    public const string PreloadTag = "preload";
    public const string PreloadPrefix = "Assets/ResIn/";
    public const string ProtectedPrefix = PackageLayout.CodeFolder;

    public static AssetBuildResult Build(AssetBuildOptions options)
    {
        var watch = Stopwatch.StartNew();
        var progress = options.Progress ?? (_ => { });
        if (!PackageLayout.Platforms.Contains(options.Platform))
            throw new ArgumentException($"Unknown platform '{options.Platform}' (use {string.Join(", ", PackageLayout.Platforms)})");
        PackageFileNames.Checked(options.PackageName, "package name");
        // No content folder at all: a game whose package is only its code (--game alone).
        bool hasContent = options.ContentDir.Length > 0;
        if (hasContent && !Directory.Exists(options.ContentDir)) throw new BuildRefusedException($"the content folder {options.ContentDir} does not exist");
        // The output inside the content would be packed into the next build, and so on for ever.
        if (hasContent && Paths.IsInside(options.OutputDir, options.ContentDir))
            throw new BuildRefusedException($"--out {options.OutputDir} is inside the content folder {options.ContentDir}: the next build would pack this one; put the output beside it");
        if (hasContent) RefuseKeyInside(options.KeyFile, options.ContentDir, "the content folder, whose files are packed and served");
        RefuseKeyInside(options.KeyFile, options.OutputDir, "--out, the folder the content server serves");
        var expires = Expiry(options);
        using var ownedKey = options.SigningKey is null
            ? SigningKeys.LoadOrCreate(options.KeyFile ?? throw new ArgumentException("A signing key file is needed"), options.CreateKey, progress)
            : null;
        var key = options.SigningKey ?? ownedKey!;

        var contentRoot = hasContent ? Path.GetFullPath(options.ContentDir) : "";
        var sources = (hasContent ? Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories) : [])
            .Select(f => (Location: Path.GetRelativePath(contentRoot, f).Replace('\\', '/'), File: f))
            .Where(e => !e.Location.Split('/').Any(part => part.StartsWith('.')))
            .ToDictionary(e => e.Location, e => e.File, StringComparer.Ordinal);
        foreach (var (location, file) in options.ExtraFiles ?? new Dictionary<string, string>()) sources[location] = file;
        if (options.RequireGameCode)
        {
            var missing = PackageLayout.RequiredCodeLocations.Where(l => !sources.ContainsKey(l)).ToArray();
            if (missing.Length > 0)
                throw new BuildRefusedException($"the content folder {options.ContentDir} lacks the game's code, and players would stop at \"游戏加载失败，请重试。\": " +
                    $"{string.Join(", ", missing)} (build it in with --game PATH.csproj)");
        }
        var groups = sources.Keys
            .Order(StringComparer.Ordinal)
            .GroupBy(l => l.Contains('/') ? l[..l.LastIndexOf('/')] : "", StringComparer.Ordinal)
            .ToArray();
        if (groups.Length == 0) throw new BuildRefusedException($"the content folder {options.ContentDir} has no files");

        var versionDir = PackageLayout.VersionDirectory(options.OutputDir, options.Platform, options.PackageName);
        Directory.CreateDirectory(versionDir);
        var bundles = new List<PackageManifest.BundleEntry>();
        var assets = new List<(string Location, int Bundle)>();
        var usedNames = new HashSet<string>(StringComparer.Ordinal);
        int written = 0;
        long totalBytes = 0;
        for (int i = 0; i < groups.Length; i++)
        {
            var folder = groups[i].Key;
            var name = BundleName(folder, usedNames);
            bool isProtected = (folder + "/").StartsWith(ProtectedPrefix, StringComparison.Ordinal);
            var tags = (folder + "/").StartsWith(PreloadPrefix, StringComparison.Ordinal) ? new[] { PreloadTag } : [];
            var entries = groups[i].Select(l => (l, File.ReadAllBytes(sources[l]))).ToArray();
            var bytes = BundleBytes(entries, isProtected ? options.BundleFileOffset : 0);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var fileName = $"{name}_{sha[..32]}{PackageFileNames.BundleExtension}";
            var path = Path.Combine(versionDir, fileName);
            bool fresh = !File.Exists(path) || new FileInfo(path).Length != bytes.Length || Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) != sha;
            if (fresh)
            {
                OutputFile.WriteAllBytes(path, bytes);
                written++;
            }
            totalBytes += bytes.Length;
            foreach (var (location, _) in entries) assets.Add((location, bundles.Count));
            bundles.Add(new PackageManifest.BundleEntry(name, fileName, bytes.Length, sha, isProtected, tags));
            progress($"[{i + 1}/{groups.Length}] {fileName}: {entries.Length} files, {bytes.Length / 1024.0:0.0} KB{(isProtected ? ", protected" : "")}{(tags.Length > 0 ? ", preload" : "")}{(fresh ? "" : ", unchanged")}");
        }

        var version = options.PackageVersion ?? DefaultVersion(bundles, assets);
        var previous = PreviousRelease(versionDir, options.PackageName);
        long sequence = options.Sequence ?? (previous is null ? 1 : previous.PackageVersion == version ? previous.Sequence : previous.Sequence + 1);
        // A version out by rollout is newer than the version file's; the next build follows it as well.
        if (options.Sequence is null && Rollouts.OfferedSequence(versionDir, options.PackageName, version) is { } offered) sequence = Math.Max(sequence, offered + 1);
        // So does a version published ahead of its day, which that entry then no longer offers anyone.
        if (options.Sequence is null && NextReleases.PendingSequence(versionDir, options.PackageName, version) is { } pending)
        {
            sequence = Math.Max(sequence, pending + 1);
            if (!options.NoServe) progress("warning: this release is newer than the next release published ahead of its day, which devices on it no longer take; build and publish that one again");
        }
        if (previous is not null && sequence < previous.Sequence)
            throw new ArgumentException($"Release sequence {sequence} is lower than {previous.Sequence} of version {previous.PackageVersion} in {versionDir}: players who have that release would refuse this one");
        // The chunk lists once the release they are told apart from is known: the edge block ids are taken against it.
        var before = ReleaseBefore(versionDir, options.PackageName, version, previous);
        for (int i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            if (b.Size < options.ChunkListMinBytes) continue;
            var (list, hints) = ChunkSideFiles.WriteBundle(versionDir, b.Name, b.FileName, File.ReadAllBytes(Path.Combine(versionDir, b.FileName)),
                BytesOf(versionDir, before, b), (path, bytes) => OutputFile.WriteAllBytes(path, bytes));
            bundles[i] = b with { Chunks = list, EdgeHints = hints };
        }
        var manifest = PackageManifest.Create(options.PackageName, version, bundles, assets, sequence, expires);
        var manifestPath = Path.Combine(versionDir, PackageFileNames.ManifestFile(options.PackageName, version));
        var publicKey = WriteSigned(versionDir, manifest, key);
        if (!options.NoServe)
            OutputFile.WriteAllBytes(Path.Combine(versionDir, PackageFileNames.VersionFile(options.PackageName)), new PackageVersionFile(options.PackageName, version).ToBytes());
        progress($"Manifest {Path.GetFileName(manifestPath)} (release {sequence}, expires {manifest.ExpiresText}) signed with key {ManifestSignature.KeyId(key)}");

        int builtin = options.BuiltinDir is null ? 0 : CopyBuiltin(options, manifest, versionDir, progress);
        watch.Stop();
        var result = new AssetBuildResult(versionDir, version, bundles.Count, written, assets.Count, totalBytes, builtin, watch.Elapsed, publicKey)
        {
            Sequence = sequence,
            Expires = manifest.Expires,
        };
        progress(result.Summary);
        return result;
    }

    /// <summary>
    /// Signs an existing version again with a new expiry (and the given key), leaving its bundles and
    /// release sequence as they are: a quiet month without a release must not lock players out.
    /// The version is <see cref="AssetBuildOptions.PackageVersion"/>, or the one the version file names.
    /// </summary>
    public static AssetBuildResult Resign(AssetBuildOptions options)
    {
        var watch = Stopwatch.StartNew();
        var progress = options.Progress ?? (_ => { });
        PackageFileNames.Checked(options.PackageName, "package name");
        RefuseKeyInside(options.KeyFile, options.OutputDir, "--out, the folder the content server serves");
        var expires = Expiry(options);
        var versionDir = PackageLayout.VersionDirectory(options.OutputDir, options.Platform, options.PackageName);
        var version = options.PackageVersion ?? ReadVersionFile(versionDir, options.PackageName)
            ?? throw new FileNotFoundException($"{versionDir} has no version file; name the version to sign again with --package-version");
        var manifestPath = Path.Combine(versionDir, PackageFileNames.ManifestFile(options.PackageName, PackageFileNames.Checked(version, "package version")));
        if (!File.Exists(manifestPath)) throw new FileNotFoundException($"Version {version} has no manifest in {versionDir}", manifestPath);
        var old = PackageManifest.Parse(File.ReadAllBytes(manifestPath), manifestPath);
        using var ownedKey = options.SigningKey is null
            ? SigningKeys.LoadOrCreate(options.KeyFile ?? throw new ArgumentException("A signing key file is needed"), false, progress)
            : null;
        var key = options.SigningKey ?? ownedKey!;
        // A shorter life is sometimes meant (a release to be replaced soon), but usually a typing error that locks players out early.
        if (expires < old.Expires && !options.Force)
            throw new BuildRefusedException($"--resign would bring the expiry of version {version} closer, from {old.ExpiresText} to {PackageManifest.FormatExpires(expires)}; pass --force if that is meant");
        var manifest = old.WithExpiry(expires);
        var publicKey = WriteSigned(versionDir, manifest, key);
        progress($"Manifest {Path.GetFileName(manifestPath)} (release {manifest.Sequence}) signed again with key {ManifestSignature.KeyId(key)}; expires {manifest.ExpiresText} (was {old.ExpiresText})");
        watch.Stop();
        return new AssetBuildResult(versionDir, version, manifest.Bundles.Count, 0, manifest.Assets.Count, manifest.Bundles.Sum(b => b.Size), 0, watch.Elapsed, publicKey)
        {
            Sequence = manifest.Sequence,
            Expires = manifest.Expires,
        };
    }

    private static void RefuseKeyInside(string? keyFile, string folder, string what)
    {
        if (keyFile is not null && Paths.IsInside(keyFile, folder))
            throw new BuildRefusedException($"the signing key {keyFile} is inside {what}; keep the private key outside every served or packed folder");
    }

    private static DateTimeOffset Expiry(AssetBuildOptions options)
    {
        // Zero and negative values are refused, and 36500 is the largest value allowed.
        if (!(options.ExpiresDays > 0 && options.ExpiresDays <= 36500))
            throw new ArgumentException($"The expiry must be 1 day to 100 years away, not {options.ExpiresDays} days");
        return options.Clock.GetUtcNow() + TimeSpan.FromDays(options.ExpiresDays);
    }

    /// <summary>Writes manifest and signature unless the same bytes are there, signed by this key; returns the public key.</summary>
    internal static string WriteSigned(string versionDir, PackageManifest manifest, System.Security.Cryptography.ECDsa key)
    {
        var manifestBytes = manifest.ToBytes();
        var manifestPath = Path.Combine(versionDir, PackageFileNames.ManifestFile(manifest.PackageName, manifest.PackageVersion));
        var signaturePath = Path.Combine(versionDir, PackageFileNames.SignatureFile(manifest.PackageName, manifest.PackageVersion));
        var publicKey = ManifestSignature.ExportPublicKey(key);
        // The chunk index before the manifest that names it; named by its hash, so one already there is the same. A manifest
        // read back from the output (signed again) names the index that is already there.
        ChunkSideFiles.WriteIndexes(versionDir, manifest, (path, bytes) => OutputFile.WriteAllBytes(path, bytes));
        if (!SameAndSigned(manifestPath, signaturePath, manifestBytes, publicKey))
        {
            OutputFile.WriteAllBytes(signaturePath, ManifestSignature.Sign(manifestBytes, key));
            OutputFile.WriteAllBytes(manifestPath, manifestBytes);
        }
        return publicKey;
    }

    internal static string? ReadVersionFile(string versionDir, string packageName)
    {
        var path = Path.Combine(versionDir, PackageFileNames.VersionFile(packageName));
        return File.Exists(path) ? PackageVersionFile.Parse(File.ReadAllBytes(path), path).PackageVersion : null;
    }

    /// <summary>The manifest the output's version file names: the release a new build follows. Unreadable output is an error, not a fresh start (that would reset the sequence).</summary>
    private static PackageManifest? PreviousRelease(string versionDir, string packageName)
    {
        var version = ReadVersionFile(versionDir, packageName);
        if (version is null) return null;
        var path = Path.Combine(versionDir, PackageFileNames.ManifestFile(packageName, PackageFileNames.Checked(version, "package version")));
        if (!File.Exists(path)) throw new InvalidDataException($"The version file in {versionDir} names version {version}, whose manifest is missing; pass the release sequence explicitly");
        var bytes = File.ReadAllBytes(path);
        // A release of the format before release sequences: this build is the first to carry one.
        if (PackageManifest.PeekFormatVersion(bytes) is { } format && format < PackageManifest.FirstVersionWithSequence) return null;
        return PackageManifest.Parse(bytes, path);
    }

    /// <summary>
    /// The release players update from: the one the version file names, or, when that is the version
    /// being built again, the newest other release (the one its first build followed), so a build
    /// of the same content writes the same files.
    /// </summary>
    private static PackageManifest? ReleaseBefore(string versionDir, string packageName, string version, PackageManifest? previous)
    {
        if (previous is null || previous.PackageVersion != version) return previous;
        if (Releases.List(versionDir, packageName).FirstOrDefault(r => r.Version != version) is not { } other) return null;
        var path = Path.Combine(versionDir, PackageFileNames.ManifestFile(packageName, other.Version));
        return PackageManifest.Parse(File.ReadAllBytes(path), path);
    }

    /// <summary>The bytes of the bundle of the same name in <paramref name="before"/>; null when there is none or it is the same file.</summary>
    private static byte[]? BytesOf(string versionDir, PackageManifest? before, PackageManifest.BundleEntry bundle)
    {
        var old = before?.Bundles.FirstOrDefault(o => o.Name == bundle.Name);
        if (old is null || old.FileName == bundle.FileName) return null;
        var path = Path.Combine(versionDir, old.FileName);
        return File.Exists(path) && new FileInfo(path).Length == old.Size ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Writes the entries as an archive and, for an offset above 0, puts that many bytes in front.
    /// With an offset of 40, the 32 hash bytes fill positions 0 to 31, the first 8 of them repeat
    /// in 32 to 39, and the archive starts at 40.
    /// </summary>
    private static byte[] BundleBytes((string Location, byte[] Bytes)[] entries, ulong offset)
    {
        var body = new MemoryStream();
        BundleArchive.Write(body, entries, []);
        if (offset == 0) return body.ToArray();
        // The leading bytes are derived from the body, so they too are the same on every build.
        var lead = new byte[offset];
        // GetBuffer hands out the stream's whole buffer, which can be longer than what was
        // written, so it is cut to Length. Without that, unused bytes would enter the hash.
        var seed = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        for (int i = 0; i < lead.Length; i++) lead[i] = seed[i % seed.Length];
        var all = new byte[lead.Length + body.Length];
        lead.CopyTo(all, 0);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(all.AsSpan(lead.Length));
        return all;
    }

    /// <summary>
    /// Makes a file-name-safe, lower-case name: "Assets/ResIn/Dll" becomes "assets_resin_dll", and
    /// the top folder becomes "root".
    /// </summary>
    private static string BundleName(string folder, HashSet<string> used)
    {
        var sb = new StringBuilder();
        foreach (var c in folder.ToLowerInvariant()) sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        var name = sb.Length == 0 ? "root" : sb.ToString().Trim('_');
        if (name.Length > 80) name = name[..80];
        var unique = name;
        // Different folders can give the same name: "a/b" and "a_b" both become "a_b", so the
        // second one gets "a_b_2". Add returns false for a taken name, which drives the loop. The
        // suffix comes after the cut to 80 characters, so it is not lost.
        for (int n = 2; !used.Add(unique); n++) unique = $"{name}_{n}";
        return unique;
    }

    /// <summary>
    /// Hashes the bundle file names, which carry their content hashes, and the bundle index of each
    /// asset. Expiry and sequence stay out, so unchanged content gives the same version and Build
    /// can keep the release sequence.
    /// </summary>
    private static string DefaultVersion(List<PackageManifest.BundleEntry> bundles, List<(string Location, int Bundle)> assets)
    {
        var sb = new StringBuilder();
        foreach (var b in bundles) sb.Append(b.FileName).Append('\n');
        foreach (var a in assets) sb.Append(a.Location).Append('\t').Append(a.Bundle).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..12];
    }

    /// <summary>
    /// Compares the manifest byte for byte before it verifies the signature. A signature by another
    /// key counts as not signed, so changing the key makes WriteSigned write both files again. Read
    /// errors are not caught.
    /// </summary>
    private static bool SameAndSigned(string manifestPath, string signaturePath, byte[] manifestBytes, string publicKey)
    {
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath)) return false;
        if (!File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(manifestBytes)) return false;
        try
        {
            ManifestSignature.Verify(manifestBytes, File.ReadAllBytes(signaturePath), publicKey, manifestPath);
            return true;
        }
        catch (ManifestSignatureException)
        {
            return false;
        }
    }

    private static int CopyBuiltin(AssetBuildOptions options, PackageManifest manifest, string versionDir, Action<string> progress)
    {
        var dest = Path.Combine(Path.GetFullPath(options.BuiltinDir!), AssetPackages.BuiltinFolderName, options.PackageName);
        Directory.CreateDirectory(dest);
        var chosen = manifest.Bundles
            .Where(b => options.BuiltinTags is null || b.Tags.Any(options.BuiltinTags.Contains))
            .Select(b => b.FileName)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dest, "*" + PackageFileNames.BundleExtension))
            if (!chosen.Contains(Path.GetFileName(file))) File.Delete(file);
        foreach (var name in chosen)
        {
            var target = Path.Combine(dest, name);
            var source = Path.Combine(versionDir, name);
            if (!File.Exists(target) || new FileInfo(target).Length != new FileInfo(source).Length) File.Copy(source, target, overwrite: true);
        }
        OutputFile.WriteAllBytes(Path.Combine(options.BuiltinDir!, BuiltinFileList.FileName), BuiltinFileList.ToBytes(chosen));
        progress($"{chosen.Count} bundles copied to the built-in folder {dest}");
        return chosen.Count;
    }
}
