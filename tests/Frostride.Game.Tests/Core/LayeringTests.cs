/*
 * Mono.Cecil reads the built game assembly, and each top-level type is checked against a table
 * that ranks namespaces. One test requires every namespace found to be in the table; the other
 * gathers all the types that a type and its nested types mention, maps each to its outermost type,
 * and fails on those ranked higher. The second test indexes the table directly, so it relies on
 * what the first one checks: an unlisted namespace makes it throw.
 */
using Frostride.Game.Core;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Frostride.Game.Tests.Core;

/// <summary>
/// The game's folders depend one way: a type may name types of its own layer and the layers
/// below it, never one above. Read from the compiled assembly, so a reference hidden in a
/// lambda, an iterator or a generic argument counts as much as one in a signature.
/// </summary>
public class LayeringTests
{
    /// <summary>Each namespace's layer, lowest first; the same number means the same layer.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>
    {
        ["Frostride.Game.Core"] = 0,
        ["Frostride.Game.Protocol"] = 1,
        ["Frostride.Game.Net"] = 2,
        ["Frostride.Game.Riding"] = 2,
        ["Frostride.Game.Player"] = 2,
        ["Frostride.Game.Places"] = 2,
        ["Frostride.Game.UI"] = 3,
        ["Frostride.Game.Content"] = 3,
        ["Frostride.Game.Flow"] = 4,
        ["Frostride.Game.Scenes"] = 4,
        ["Frostride.Game.Debug"] = 4,
        ["Frostride.Game.Bots"] = 5,
    };

    [Fact]
    public void EveryGameTypeLivesInAKnownLayer()
    {
        var unknown = GameTypes().Select(t => t.Namespace).Distinct().Where(n => !Layers.ContainsKey(n)).ToList();
        Assert.True(unknown.Count == 0, "namespaces with no layer: " + string.Join(", ", unknown));
    }

    [Fact]
    public void NoReferenceRunsUpTheLayers()
    {
        // A set, so a type that names the same higher type in twenty places is reported once, in
        // sorted order.
        var up = new SortedSet<string>();
        foreach (var t in GameTypes())
        {
            var from = Layers[t.Namespace];
            foreach (var r in References(t))
            {
                var target = Outermost(r);
                if (target.Module.Assembly.Name.Name != "Frostride.Game" && target.Scope.Name != "Frostride.Game") continue;
                // Types in namespaces outside the table, such as System, drop out here. Equal
                // ranks pass: Net (2) may name Riding (2), but Core (0) naming UI (3) is recorded.
                if (!Layers.TryGetValue(target.Namespace, out var to) || to <= from) continue;
                // Skips the 15 characters of "Frostride.Game.", so an edge reads like "Core.X ->
                // UI.Y".
                var edge = $"{t.Namespace[15..]}.{t.Name} -> {target.Namespace[15..]}.{target.Name}";
                up.Add(edge);
            }
        }
        Assert.True(up.Count == 0, $"{up.Count} references run up the layers:\n" + string.Join("\n", up));
    }

    static IEnumerable<TypeDefinition> GameTypes()
    {
        var path = typeof(GameLayers).Assembly.Location;
        var module = ModuleDefinition.ReadModule(path);
        return module.Types.Where(t => t.Namespace.StartsWith("Frostride.Game", StringComparison.Ordinal));
    }

    static TypeReference Outermost(TypeReference t)
    {
        // Metadata gives a nested type an empty namespace, so the table lookup needs the outermost
        // declaring type.
        t = t.GetElementType();
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Every type a type and its nested types name: signatures, attributes and bodies.</summary>
    static IEnumerable<TypeReference> References(TypeDefinition type)
    {
        var seen = new List<TypeReference>();
        void Add(TypeReference? r)
        {
            if (r == null) return;
            // Arguments are taken before the wrapper is peeled off: a List of Foo[] yields both
            // Foo and List. Arrays, by-refs and pointers unwrap the same way, down to a plain
            // type.
            if (r is GenericInstanceType g) foreach (var a in g.GenericArguments) Add(a);
            if (r is TypeSpecification s) { Add(s.ElementType); return; }
            if (r is GenericParameter) return;
            seen.Add(r);
        }
        void Attributes(ICustomAttributeProvider p) { foreach (var a in p.CustomAttributes) Add(a.AttributeType); }
        void Method(MethodReference m) { Add(m.DeclaringType); Add(m.ReturnType); foreach (var p in m.Parameters) Add(p.ParameterType); if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Add(a); }

        foreach (var t in Nested(type))
        {
            Add(t.BaseType);
            Attributes(t);
            foreach (var i in t.Interfaces) Add(i.InterfaceType);
            foreach (var f in t.Fields) { Add(f.FieldType); Attributes(f); }
            foreach (var p in t.Properties) { Add(p.PropertyType); Attributes(p); }
            foreach (var e in t.Events) Add(e.EventType);
            foreach (var m in t.Methods)
            {
                Method(m);
                Attributes(m);
                // Abstract and interface methods have only a signature to read.
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) Add(v.VariableType);
                // Operands of other kinds, such as strings, numbers and branch targets, match no
                // case and are passed over.
                foreach (var ins in m.Body.Instructions)
                    switch (ins.Operand)
                    {
                        case TypeReference tr: Add(tr); break;
                        case MethodReference mr: Method(mr); break;
                        case FieldReference fr: Add(fr.DeclaringType); Add(fr.FieldType); break;
                    }
            }
        }
        return seen;
    }

    /// <summary>
    /// Yields the type itself, then its nested types depth first. Closure and iterator classes are
    /// nested types, so this walk is what reaches code inside lambdas.
    /// </summary>
    static IEnumerable<TypeDefinition> Nested(TypeDefinition t)
    {
        yield return t;
        foreach (var n in t.NestedTypes) foreach (var x in Nested(n)) yield return x;
    }
}
