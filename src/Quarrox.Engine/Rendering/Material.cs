using System.Numerics;

namespace Quarrox.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour, an optional texture (a content path), tiling and offset of that texture,
/// an emission colour and whether lighting applies. Pure data; the desktop program turns it into a shader state.
/// <see cref="Version"/> goes up on every change so a renderer can keep its converted state until it moves.
/// </summary>
public sealed class Material
{
    private string _name;
    private Color _color = Color.White;
    private string? _texture;
    private Vector2 _tiling = Vector2.One;
    private Vector2 _offset;
    private Color _emission = Color.Black;
    private bool _unlit;
    private bool _transparent;

    public Material(string name = "Material") => _name = name ?? throw new ArgumentNullException(nameof(name));

    public Material(string name, Color color) : this(name) => _color = color;

    public string Name
    {
        get => _name;
        set { ThrowIfReadOnly(); _name = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Base colour; multiplies the texture when there is one.</summary>
    public Color Color
    {
        get => _color;
        set { ThrowIfReadOnly(); if (_color == value) return; _color = value; Version++; }
    }

    /// <summary>Content path of the base texture, or null for a flat colour.</summary>
    public string? Texture
    {
        get => _texture;
        set { ThrowIfReadOnly(); if (_texture == value) return; _texture = string.IsNullOrWhiteSpace(value) ? null : value; Version++; }
    }

    /// <summary>How many times the texture repeats across the UV range.</summary>
    public Vector2 Tiling
    {
        get => _tiling;
        set { ThrowIfReadOnly(); if (_tiling == value) return; _tiling = value; Version++; }
    }

    /// <summary>Added to the UVs after tiling (uv * Tiling + Offset).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { ThrowIfReadOnly(); if (_offset == value) return; _offset = value; Version++; }
    }

    /// <summary>Light the surface gives off regardless of lights; black means none.</summary>
    public Color Emission
    {
        get => _emission;
        set { ThrowIfReadOnly(); if (_emission == value) return; _emission = value; Version++; }
    }

    /// <summary>True to draw the colour as is, ignoring lights and ambient.</summary>
    public bool Unlit
    {
        get => _unlit;
        set { ThrowIfReadOnly(); if (_unlit == value) return; _unlit = value; Version++; }
    }

    /// <summary>True to alpha-blend (drawn after opaque surfaces, back to front); false draws opaque and ignores alpha.</summary>
    public bool Transparent
    {
        get => _transparent;
        set { ThrowIfReadOnly(); if (_transparent == value) return; _transparent = value; Version++; }
    }

    /// <summary>Bumped on every change of any property.</summary>
    public int Version { get; private set; }

    /// <summary>A new, independent material with the same properties (named "… (Instance)" like a renderer's own copy).</summary>
    public Material Clone() => Clone(_name.EndsWith(" (Instance)", StringComparison.Ordinal) ? _name : _name + " (Instance)");

    public Material Clone(string name) => new(name)
    {
        _color = _color,
        _texture = _texture,
        _tiling = _tiling,
        _offset = _offset,
        _emission = _emission,
        _unlit = _unlit,
        _transparent = _transparent,
    };

    /// <summary>Copies every property except the name from <paramref name="other"/>.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ThrowIfReadOnly();
        _color = other._color;
        _texture = other._texture;
        _tiling = other._tiling;
        _offset = other._offset;
        _emission = other._emission;
        _unlit = other._unlit;
        _transparent = other._transparent;
        Version++;
    }

    /// <summary>
    /// The material a renderer gets when it is given none: plain white, lit. Every world in the process shares it,
    /// so it is read-only; a renderer that wants to change it reads <see cref="MeshRenderer.Material"/> for its own copy.
    /// </summary>
    public static Material Default { get; } = new Material("Default") { IsReadOnly = true };

    /// <summary>True for a material shared by every world (<see cref="Default"/>): changing it throws.</summary>
    public bool IsReadOnly { get; private init; }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"material '{_name}' is shared by every world and cannot change; use a copy (Clone, or MeshRenderer.Material)");
    }

    public override string ToString() => _name;
}
