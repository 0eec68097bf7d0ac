using Careloom.Platform.Content;

namespace Careloom.Platform;

public sealed partial class World
{
    private ContentCatalog? content;

    /// <summary>
    /// The content catalog client of this world. The program may set one (with its own options) before anything
    /// uses it; otherwise the first use creates one with default options. It is not initialised here: its user
    /// points it at a base URL. The world disposes it with itself, stopping its transfers.
    /// </summary>
    public ContentCatalog Content
    {
        get => content ??= new ContentCatalog(this);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(content, value))
                content?.Dispose();
            content = value;
        }
    }

    /// <summary>True once a content catalog client exists (set or created by a first use).</summary>
    public bool HasContent => content is not null;

    private void DisposeContent()
    {
        content?.Dispose();
        content = null;
    }
}
