/*
 * Copies a detached object tree in two passes. The first walk creates each object, node and
 * component copy and records it in a map from original to copy. The second goes over the collected
 * component pairs and copies their authored fields, swapping mapped references for their copies.
 * Fields have to wait for the whole walk, because a component may refer to an object that comes
 * later in the tree.
 */
using System.Collections;

using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>
/// Copies an object hierarchy with its components' authored fields. References to objects, nodes and components
/// inside the copied hierarchy are pointed at their copies; references outside it are kept; lists and
/// [AuthoredData] records are copied; anything else (assets) is shared.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Keys are compared by identity, so a type that overrides Equals can't make two distinct
    /// originals share one copy. Only objects, nodes and components are entered here.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes a fresh cloner per call, so one copy's map never leaks into the next and cloning the
    /// same original twice gives two unrelated trees.
    /// </summary>
    public static SceneObject CloneDetached(GameEngine engine, SceneObject original)
    {
        var cloner = new ObjectCloner();
        var pairs = new List<(Component Original, Component Copy)>();
        var root = cloner.CopyHierarchy(engine, original, null, pairs);
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in AuthoredFields.Of(source.GetType()))
            {
                field.SetValue(copy, cloner.CopyValue(field.GetValue(source)));
            }
        }

        return root;
    }

    /// <summary>
    /// Enters each object in the map before descending, and appends its components to the shared
    /// pairs list in walk order.
    /// </summary>
    private SceneObject CopyHierarchy(GameEngine engine, SceneObject original, SceneObject? parent, List<(Component, Component)> pairs)
    {
        var copy = engine.CreateDetached(original.Name);
        if (parent is not null)
        {
            copy.Node.SetParent(parent.Node, keepWorldPlacement: false);
        }

        copy.SetActive(original.ActiveSelf);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.Node.LocalPosition = original.Node.LocalPosition;
        copy.Node.LocalRotation = original.Node.LocalRotation;
        copy.Node.LocalScale = original.Node.LocalScale;
        _map[original] = copy;
        _map[original.Node] = copy.Node;
        foreach (var component in original.Components)
        {
            var componentCopy = copy.AddComponent((Component)Activator.CreateInstance(component.GetType())!);
            componentCopy.SetEnabledQuietly(component.Enabled);
            _map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }

        foreach (var child in original.Node.Children)
        {
            CopyHierarchy(engine, child.Owner, copy, pairs);
        }

        return copy;
    }

    /// <summary>
    /// Works recursively, so a list of records that hold component references has those references
    /// redirected too.
    /// </summary>
    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Node or Component:
                // A reference missing from the map points outside the copied tree and is returned
                // unchanged.
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i)), i);
            }

            return copy;
        }

        // Matches List<T> itself only; a class derived from it falls through and is shared unless
        // it is an authored record.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                copy.Add(CopyValue(item));
            }

            return copy;
        }

        // A record also needs a public parameterless constructor, as the copy is created empty and
        // then filled field by field.
        if (type.IsDefined(typeof(AuthoredDataAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var field in AuthoredFields.Of(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value)));
            }

            return copy;
        }

        return value;
    }
}
