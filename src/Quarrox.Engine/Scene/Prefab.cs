using System.Numerics;

namespace Quarrox.Engine.Scene;

/// <summary>A template whose top object carries a component of type T: instantiating hands back that component.</summary>
public sealed class Prefab<T> where T : Component
{
    // Made once per prefab, with the caller's step passed as the state: no closure per instance.
    private readonly Action<GameObject, object> _prepareBuilt;

    public Prefab(Template template)
    {
        Template = template;
        _prepareBuilt = (o, step) =>
        {
            var built = o.GetComponent<T>()
                        ?? throw new InvalidOperationException($"template '{Template.Name}' built '{o.Name}' without a {typeof(T).Name}");
            ((Action<T>)step)(built);
        };
    }

    public Template Template { get; }

    public string Name => Template.Name;

    /// <exception cref="InvalidOperationException">The template built an object without a T.</exception>
    public T Instantiate(World world, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var go = world.Instantiate(Template, parent, position, rotation);
        return go.GetComponent<T>()
               ?? throw new InvalidOperationException($"template '{Template.Name}' built '{go.Name}' without a {typeof(T).Name}");
    }

    /// <summary>As <see cref="Instantiate(World, Transform?, Vector3?, Quaternion?)"/>, with <paramref name="prepare"/> run
    /// on the built T before any component wakes (see <see cref="World.Instantiate(Template, Transform?, Vector3?, Quaternion?, Action{GameObject}?)"/>).</summary>
    public T Instantiate(World world, Transform? parent, Vector3? position, Action<T> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        var go = world.Instantiate(Template, parent, position, null, _prepareBuilt, prepare);
        return go.GetComponent<T>()!;
    }

    public override string ToString() => Template.Name;
}
