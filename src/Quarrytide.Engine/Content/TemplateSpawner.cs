using System.Numerics;
using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>Builds scene objects from templates and object descriptions. Main thread of its host.</summary>
public sealed class TemplateSpawner
{
    private readonly GameHost _host;
    private readonly ContentLibrary _content;

    internal TemplateSpawner(GameHost host, ContentLibrary content)
    {
        _host = host;
        _content = content;
    }

    public bool Exists(string name) => _content.FindTemplate(name) != null;

    /// <summary>Instantiates the template <paramref name="name"/> at a world pose; null when no such template exists.</summary>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(name, position, rotation, 1f, parent);

    public SceneObject? Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    /// <summary>Instantiates a template with its scale multiplied by <paramref name="scaleFactor"/> before it wakes.</summary>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, float scaleFactor, SceneObject? parent = null)
    {
        var spec = _content.FindTemplate(name);
        if (spec == null)
        {
            _host.Log.Warning($"No template named \"{name}\"");
            return null;
        }
        var obj = Build(spec, parent, staged: false, position, rotation, scaleFactor);
        obj.TemplateName = name;
        return obj;
    }

    /// <summary>
    /// Builds one part of a template on its own, as if it were a template: the object at <paramref name="path"/>
    /// below the template's root (names joined by '/', "Slot/Model"), with its children. References inside the
    /// part name objects of the part. Null when there is no such template or part.
    /// </summary>
    public SceneObject? InstantiatePart(string template, string path, SceneObject? parent = null)
    {
        var spec = _content.FindTemplate(template);
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            spec = spec?.Children.FirstOrDefault(c => c.Name == name);
        if (spec == null)
        {
            _host.Log.Warning($"No part \"{path}\" in a template named \"{template}\"");
            return null;
        }
        return Build(spec, parent, staged: false);
    }

    /// <summary>
    /// Builds the tree of one description. Components are created with their fields set, references are
    /// resolved, and only then does the tree wake (unless staged for a scene that activates later).
    /// </summary>
    internal SceneObject Build(ObjectSpec spec, SceneObject? parent, bool staged, Vector3? position = null, Quaternion? rotation = null, float scaleFactor = 1f)
    {
        using var scope = _host.Enter();
        var pending = new FieldBinder.Pending();
        var created = new List<(SceneObject, Component)>();
        var root = BuildNode(spec, parent, pending, created, depth: 0);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        if (scaleFactor != 1f) root.Transform.LocalScale *= scaleFactor;
        FieldBinder.ResolveReferences(pending, path => path.Length == 0 ? root : root.FindChild(path));
        Activate(root, created, staged);
        return root;
    }

    /// <summary>Builds several roots that may refer to each other by "@RootName/child" (scene objects).</summary>
    internal List<SceneObject> BuildMany(IReadOnlyList<ObjectSpec> specs, bool staged)
    {
        using var scope = _host.Enter();
        var pending = new FieldBinder.Pending();
        var created = new List<(SceneObject, Component)>();
        var roots = specs.Select(s => BuildNode(s, null, pending, created, 0)).ToList();
        FieldBinder.ResolveReferences(pending, path =>
        {
            int slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var r = roots.FirstOrDefault(o => o.Name == first);
            return r == null ? null : slash < 0 ? r : r.FindChild(path[(slash + 1)..]);
        });
        foreach (var r in roots) Activate(r, created.Where(c => c.Item1.Root == r).ToList(), staged);
        return roots;
    }

    private void Activate(SceneObject root, List<(SceneObject Obj, Component Comp)> created, bool staged)
    {
        if (staged)
        {
            root.Staged = true;
            return;
        }
        if (!root.ActiveInHierarchy) return;
        foreach (var (obj, comp) in created)
            if (obj.ActiveInHierarchy && !comp.IsDestroyed) _host.Lifecycle.Wake(comp);
    }

    private SceneObject BuildNode(ObjectSpec spec, SceneObject? parent, FieldBinder.Pending pending,
        List<(SceneObject, Component)> created, int depth)
    {
        if (depth > 32) throw new ContentException($"{spec.Name}: templates nest too deep (a template that contains itself?)");
        SceneObject obj;
        if (spec.Template != null)
        {
            var baseSpec = _content.FindTemplate(spec.Template)
                ?? throw new ContentException($"{spec.Name}: no template named \"{spec.Template}\"");
            // The template's own references ("@Body") name objects inside the template, wherever it is placed.
            var inner = new FieldBinder.Pending();
            obj = BuildNode(baseSpec, parent, inner, created, depth + 1);
            var templateRoot = obj;
            FieldBinder.ResolveReferences(inner, path => path.Length == 0 ? templateRoot : templateRoot.FindChild(path));
            obj.Name = spec.Name;
            obj.TemplateName = spec.Template;
        }
        else
        {
            obj = new SceneObject(_host, spec.Name);
            if (parent != null) obj.SetParent(parent, keepWorld: false);
        }
        if (spec.Tag != null) obj.Tag = spec.Tag;
        if (spec.Layer != null)
        {
            int layer = int.TryParse(spec.Layer, out var n) ? n : _host.LayerNames.NameToLayer(spec.Layer);
            obj.Layer = layer >= 0 ? layer : throw new ContentException($"{spec.Name}: no layer named \"{spec.Layer}\"");
        }
        if (spec.Position is { } p) obj.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (spec.Rotation is { } r) obj.Transform.LocalRotation = MathUtil.FromEuler(r[0], r[1], r[2]);
        if (spec.Scale is { } s) obj.Transform.LocalScale = new Vector3(s[0], s[1], s[2]);
        if (!spec.Active) obj.SetActive(false);

        foreach (var cs in spec.Components)
        {
            var type = ComponentTypes.Find(cs.Type) ?? throw new ContentException($"{spec.Name}: no component type \"{cs.Type}\"");
            // A node made from a template may override the fields of a component the template already has.
            var comp = spec.Template != null ? obj.GetComponent(type) : null;
            bool isNew = comp == null;
            comp ??= (Component)Activator.CreateInstance(type)!;
            FieldBinder.Apply(comp, cs.Fields, pending, $"{spec.Name}.{cs.Type}");
            if (isNew)
            {
                obj.AddComponent(comp, wake: false);
                created.Add((obj, comp));
            }
        }
        foreach (var child in spec.Children)
        {
            var existing = spec.Template != null ? obj.FindChild(child.Name) : null;
            if (existing != null && child.Template == null)
            {
                // Override an existing child of the base template in place.
                ApplyOverrides(existing, child, pending, created, depth + 1);
                continue;
            }
            BuildNode(child, obj, pending, created, depth + 1);
        }
        return obj;
    }

    private void ApplyOverrides(SceneObject obj, ObjectSpec spec, FieldBinder.Pending pending, List<(SceneObject, Component)> created, int depth)
    {
        if (depth > 32)
            throw new ContentException($"{spec.Name}: templates nest too deep (a template that contains itself?)");
        if (spec.Tag != null) obj.Tag = spec.Tag;
        if (spec.Layer != null)
        {
            int layer = int.TryParse(spec.Layer, out var n) ? n : _host.LayerNames.NameToLayer(spec.Layer);
            obj.Layer = layer >= 0 ? layer
                : throw new ContentException($"{spec.Name}: no layer named \"{spec.Layer}\"");
        }
        if (spec.Position is { } p) obj.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (spec.Rotation is { } r) obj.Transform.LocalRotation = MathUtil.FromEuler(r[0], r[1], r[2]);
        if (spec.Scale is { } s) obj.Transform.LocalScale = new Vector3(s[0], s[1], s[2]);
        if (!spec.Active) obj.SetActive(false);
        foreach (var cs in spec.Components)
        {
            var type = ComponentTypes.Find(cs.Type) ?? throw new ContentException($"{spec.Name}: no component type \"{cs.Type}\"");
            var comp = obj.GetComponent(type);
            if (comp == null)
            {
                comp = (Component)Activator.CreateInstance(type)!;
                obj.AddComponent(comp, wake: false);
                created.Add((obj, comp));
            }
            FieldBinder.Apply(comp, cs.Fields, pending, $"{spec.Name}.{cs.Type}");
        }
        // A child named like one the overridden object already has overrides it in place, at any depth, as at the
        // first level; any other child is added. The depth carries on from the node overridden, so a child made
        // from the template being built is caught.
        foreach (var child in spec.Children)
        {
            var existing = child.Template == null ? obj.FindChild(child.Name) : null;
            if (existing != null) ApplyOverrides(existing, child, pending, created, depth + 1);
            else BuildNode(child, obj, pending, created, depth + 1);
        }
    }

    /// <summary>Sets one field of a component from a data value (the console's and tools' setter).</summary>
    public static void SetField(Component target, string field, JsonNode? value) =>
        FieldBinder.Apply(target, field, value, new FieldBinder.Pending(), target.GetType().Name);
}
