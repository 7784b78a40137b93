namespace Quarrox.Engine.Scene;

/// <summary>
/// A factory for an object hierarchy. <see cref="World.Instantiate(Template, Transform?, System.Numerics.Vector3?, System.Numerics.Quaternion?)"/> runs it; the template itself never changes,
/// so every instance starts from the same definition.
/// </summary>
public abstract class Template
{
    public abstract string Name { get; }

    /// <summary>Builds a fresh hierarchy under <paramref name="parent"/> (or as a root) and returns its top object.</summary>
    protected internal abstract GameObject Build(World world, Transform? parent);

    public override string ToString() => Name;
}

/// <summary>A template written in code.</summary>
public sealed class DelegateTemplate : Template
{
    private readonly Func<World, Transform?, GameObject> _build;

    public DelegateTemplate(string name, Func<World, Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public override string Name { get; }

    protected internal override GameObject Build(World world, Transform? parent) => _build(world, parent);
}
