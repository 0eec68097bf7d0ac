using Careloom.Platform.Scenes;

namespace Careloom.Platform.Content;

/// <summary>
/// Content files read from installed bundles: one provider over every bundle added so far, each path answered by the
/// first bundle that holds it (the content build puts every file in exactly one bundle). The provider owns its
/// bundles and closes them when disposed. Use it on the frame thread only.
/// </summary>
public sealed class BundleContentProvider : IContentProvider, IDisposable
{
    private readonly List<BundleArchive> bundles = [];

    /// <summary>A provider over no bundle yet.</summary>
    public BundleContentProvider()
    {
    }

    /// <summary>A provider over one bundle.</summary>
    public BundleContentProvider(BundleArchive bundle) => Add(bundle);

    /// <summary>The bundles in the order they were added.</summary>
    public IReadOnlyList<BundleArchive> Bundles => bundles;

    /// <inheritdoc />
    public string Description => bundles.Count == 1 ? $"bundle {bundles[0].Path}" : $"{bundles.Count} bundles";

    /// <summary>Adds a bundle; the provider closes it when disposed.</summary>
    public void Add(BundleArchive bundle) => bundles.Add(bundle ?? throw new ArgumentNullException(nameof(bundle)));

    /// <summary>True when a bundle opened from <paramref name="path"/> was added.</summary>
    public bool HasBundleAt(string path)
    {
        foreach (var bundle in bundles)
        {
            if (string.Equals(bundle.Path, path, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <inheritdoc />
    public bool Exists(string path) => ContentPath.IsValid(path) && Find(path) is not null;

    /// <inheritdoc />
    public bool TryRead(string path, long maxBytes, out byte[] content, out string error)
    {
        content = [];
        if (!ContentPath.TryValidate(path, out error))
            return false;
        var bundle = Find(path);
        if (bundle is null)
        {
            error = $"'{path}' not found";
            return false;
        }
        // The size from the archive's directory, so an oversized file is refused before it is inflated.
        if (bundle.TryGetLength(path, out var length) && length > maxBytes)
        {
            error = $"'{path}' is larger than {maxBytes} bytes";
            return false;
        }
        if (!bundle.TryRead(path, out var bytes, out var readError))
        {
            error = readError ?? $"'{path}' could not be read";
            return false;
        }
        content = bytes;
        return true;
    }

    /// <summary>Closes every bundle.</summary>
    public void Dispose()
    {
        foreach (var bundle in bundles)
            bundle.Dispose();
        bundles.Clear();
    }

    private BundleArchive? Find(string path)
    {
        foreach (var bundle in bundles)
        {
            if (bundle.Contains(path))
                return bundle;
        }
        return null;
    }
}
