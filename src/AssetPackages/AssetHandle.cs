using System.Text;
using AssetPackages.Bundles;
using Velk.Scene;
using Velk.Templates;

namespace AssetPackages;

/// <summary>
/// What a synchronous load gives: the asset, or none when the package has no such asset (the
/// manager has then logged why). Holding it keeps the asset's bundle loaded; <see cref="Release"/>
/// lets it go. Main thread.
/// </summary>
public sealed class AssetHandle
{
    private readonly byte[]? _content;
    private readonly bool _isTemplate;
    private LoadedBundle? _bundle;
    private Template? _template;

    internal AssetHandle(string location, byte[]? content, bool isTemplate, LoadedBundle? bundle)
    {
        Location = location;
        _content = content;
        _isTemplate = isTemplate;
        _bundle = bundle;
    }

    /// <summary>The location that was asked for. Main thread.</summary>
    public string Location { get; }

    /// <summary>True when the handle holds an asset. Main thread.</summary>
    public bool HasAsset => _content is not null;

    /// <summary>True once <see cref="Release"/> has run. Main thread.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The whole content of a raw-bytes asset; none for a template or no asset. Main thread.</summary>
    public byte[]? Bytes => _isTemplate ? null : _content;

    /// <summary>The content of a raw-bytes asset as UTF-8 text; none for a template or no asset. Main thread.</summary>
    public string? Text => _isTemplate || _content is null ? null : Encoding.UTF8.GetString(_content);

    /// <summary>The JSON text of a template asset; none for raw bytes or no asset. Main thread.</summary>
    public string? TemplateText => _isTemplate && _content is not null ? Encoding.UTF8.GetString(_content) : null;

    /// <summary>The template, read from <see cref="TemplateText"/> on first use; none for raw bytes or no asset. Main thread.</summary>
    public Template? Template => _template ??= TemplateText is { } text ? Template.Parse(Location, text) : null;

    /// <summary>Makes a new object tree from the template; none when the handle holds no template. Main thread.</summary>
    /// <param name="parent">The parent, or none for a top-level object.</param>
    /// <returns>The new root object, or null.</returns>
    public SceneObject? Instantiate(SceneObject? parent = null) => Template?.Instantiate(parent);

    /// <summary>
    /// Lets the asset go; when no handle holds its bundle any more, the bundle is unloaded and
    /// its stream disposed. A second call does nothing. Main thread.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        _bundle?.Release();
        _bundle = null;
    }
}
