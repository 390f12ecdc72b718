namespace JellyReach.Engine.Content;

public sealed partial class ContentLibrary
{
    private readonly List<((Type Type, string File) Key, object Asset)> pendingUnloads = new();

    /// <summary>
    /// Drops from the library every cached template and asset that no live object of the host's scene refers to,
    /// and returns how many were dropped. Referring counts through component fields, and on through the
    /// configuration assets, registered assets, templates, lists, arrays and data records those fields hold.
    /// Objects already queued for destroy do not count, so a level destroyed just before this call lets go of its
    /// assets. A later load of a dropped path reads the file again and makes a new instance.
    /// </summary>
    /// <remarks>
    /// Dropped registered assets are unloaded (their type's unload callback) at the end of the current frame, after
    /// the frame's destroys, and only if still nothing in the scene refers to them then. Code that keeps an asset in
    /// a static field or anywhere outside the scene must load it again after a release, or hold it through a scene
    /// object.
    /// </remarks>
    public int ReleaseUnusedAssets()
    {
        var used = MarkUsed(Host);
        var dropped = 0;
        foreach (var (path, entry) in templates.ToList())
        {
            if (entry.Complete && !used.Contains(entry.Template!))
            {
                templates.Remove(path);
                dropped++;
            }
        }

        foreach (var (path, asset) in configs.ToList())
        {
            if (!used.Contains(asset))
            {
                configs.Remove(path);
                dropped++;
            }
        }

        foreach (var (key, asset) in assets.ToList())
        {
            if (!used.Contains(asset))
            {
                assets.Remove(key);
                assetKeys.Remove(asset);
                dropped++;
                if (assetTypes.TryGetValue(key.Type, out var reg) && reg.Unload is not null)
                {
                    pendingUnloads.Add((key, asset));
                }
            }
        }

        if (Host is null)
        {
            // Not running in a host's frames: nothing can still be drawing them.
            RunPendingUnloads();
        }

        return dropped;
    }

    protected internal override void OnFrameEnd()
    {
        if (pendingUnloads.Count > 0)
        {
            RunPendingUnloads();
        }
    }

    private void RunPendingUnloads()
    {
        var used = MarkUsed(Host);
        var batch = pendingUnloads.ToList();
        pendingUnloads.Clear();
        foreach (var (key, asset) in batch)
        {
            if (used.Contains(asset))
            {
                // Picked up again by something in the scene since the release: keep it, and cached if nothing replaced it.
                if (assets.TryAdd(key, asset))
                {
                    assetKeys[asset] = key;
                }

                continue;
            }

            assetTypes[key.Type].Unload!(asset);
        }
    }

    /// <summary>Every template and asset reachable from the live scene.</summary>
    private HashSet<object> MarkUsed(EngineHost? host)
    {
        var walker = new UseWalker(this);
        if (host is not null)
        {
            foreach (var root in host.Scene.Roots)
            {
                walker.WalkObject(root);
            }
        }

        return walker.Used;
    }

    private sealed class UseWalker
    {
        private readonly ContentLibrary library;
        private readonly HashSet<object> visited = new(ReferenceEqualityComparer.Instance);

        public UseWalker(ContentLibrary library) => this.library = library;

        public HashSet<object> Used { get; } = new(ReferenceEqualityComparer.Instance);

        public void WalkObject(SceneObject o)
        {
            if (o.destroyQueued || o.IsDestroyed)
            {
                return;
            }

            foreach (var c in o.Components)
            {
                if (c is not Transform && !c.IsDestroyed && !c.destroyQueued)
                {
                    WalkFields(c);
                }
            }

            foreach (var child in o.Transform.Children)
            {
                WalkObject(child.SceneObject);
            }
        }

        private void WalkFields(object target)
        {
            foreach (var f in TypeShape.Of(target.GetType()).CopyFields)
            {
                WalkValue(f.GetValue(target), f.FieldType);
            }
        }

        private void WalkValue(object? value, Type declared)
        {
            if (value is null)
            {
                return;
            }

            var kind = library.KindOf(declared);
            if (kind == ValueKind.Dynamic)
            {
                kind = library.KindOf(value.GetType());
            }

            switch (kind)
            {
                case ValueKind.SceneRef:
                    {
                        // A reference into a template object keeps that template.
                        var obj = value as SceneObject ?? (value as Component)?.SceneObject;
                        if (obj is not null && library.prototypes.TryGetValue(obj.Transform.Root.SceneObject, out var owner))
                        {
                            MarkTemplate(owner);
                        }

                        return;
                    }

                case ValueKind.TemplateHandle:
                    MarkTemplate((Template)value);
                    return;
                case ValueKind.Asset:
                    if (!visited.Add(value))
                    {
                        return;
                    }

                    Used.Add(value);

                    // Assets can hold assets (a root configuration its sub-assets, a material its texture). Other
                    // engine objects a field may hold (the physics world, say) are not walked into.
                    if (value is ConfigAsset || library.assetKeys.ContainsKey(value))
                    {
                        WalkFields(value);
                    }

                    return;
                case ValueKind.Array:
                case ValueKind.List:
                    {
                        if (!visited.Add(value))
                        {
                            return;
                        }

                        var element = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
                        foreach (var item in (System.Collections.IEnumerable)value)
                        {
                            WalkValue(item, element);
                        }

                        return;
                    }

                case ValueKind.RecordClass:
                    if (visited.Add(value))
                    {
                        WalkFields(value);
                    }

                    return;
                case ValueKind.RecordStruct:
                    WalkFields(value);
                    return;
                default:
                    return;
            }
        }

        private void MarkTemplate(Template t)
        {
            if (visited.Add(t))
            {
                Used.Add(t);
                WalkObject(t.Root);
            }
        }
    }
}
