/*
 * Turns content paths into cached templates, configuration assets and registered assets, so
 * repeated requests for one path share an instance. Template requests meet in LoadTemplateCore,
 * which tracks the loads in progress to catch a template nested in itself; asset requests enter
 * through LoadAssetFor, which picks the configuration or the registered route by the field's type.
 * The private loaders expect a path that is already normalized, because it forms the cache key. A
 * site is the node that named the path: it locates errors, and is null when code asked directly.
 */
using System.Diagnostics.CodeAnalysis;
using JellyReach.Engine.IO;

namespace JellyReach.Engine.Content;

public sealed partial class ContentLibrary
{
    /// <summary>Loads (once) the template stored at <paramref name="path"/>, e.g. "Levels/Room_01".</summary>
    /// <exception cref="ContentException">The file is missing or faulty; the message says where and why.</exception>
    public Template LoadTemplate(string path) => Complete(LoadTemplateCore(Normalize(path, null), null, forInstance: false), null);

    /// <summary>
    /// Like <see cref="LoadTemplate"/>, but answers false instead of throwing when no file exists for the path (or
    /// the path is not a valid resource path). A file that exists but is faulty still throws: that is an authoring
    /// error to fix, not a level to skip.
    /// </summary>
    public bool TryLoadTemplate(string path, [NotNullWhen(true)] out Template? template)
    {
        template = null;
        if (!ContentPath.TryNormalize(path, out var norm, out _) || !FileExists(ContentPath.JsonFile(norm)))
        {
            return false;
        }

        template = Complete(LoadTemplateCore(norm, null, forInstance: false), null);
        return true;
    }

    /// <summary>
    /// Skips the Complete check, leaving what is still open in the template to the instancing file,
    /// whose overrides may supply it.
    /// </summary>
    internal Template LoadTemplateForInstance(string path, ContentNode site) => LoadTemplateCore(Normalize(path, site), site, forInstance: true);

    internal Template LoadTemplateForReference(string path, ContentNode site) => Complete(LoadTemplateCore(Normalize(path, site), site, forInstance: false), site);

    // A template used as it is, not instanced in a file whose overrides could give its components what they lack.
    private static Template Complete(Template template, ContentNode? site)
    {
        // Open is checked on each use rather than once at load, since the same cached template may
        // have been loaded first for an instance, where open points are allowed.
        ContentChecks.ThrowFirst(template.Open, site);
        return template;
    }

    private Template LoadTemplateCore(string norm, ContentNode? site, bool forInstance)
    {
        // A cached entry is either finished, and returned as it is, or belongs to a load further
        // up the call stack. In the second case only a reference can be satisfied, and only once
        // the entry has its template.
        if (templates.TryGetValue(norm, out var entry))
        {
            if (entry.Complete)
            {
                return entry.Template!;
            }

            // Still being built. A reference to it (a template handle) can take the half-built template, whose
            // objects all exist; an instance of it inside itself would never end.
            if (!forInstance && entry.Template is not null)
            {
                return entry.Template;
            }

            // The chain holds the loads in progress, outermost first. If A instances B and B
            // instances A, it is [A, B] here and the message shows "A → B → A".
            var chain = string.Join(" → ", templateChain.Append(norm));
            var problem = $"the template \"{norm}\" contains itself ({chain})";
            throw site is null ? new ContentException(ContentPath.JsonFile(norm), null, null, problem) : ContentException.At(site, problem);
        }

        var file = ContentPath.JsonFile(norm);
        if (!FileExists(file))
        {
            throw Missing(file, site, "template");
        }

        // The unfinished entry goes into the cache before the file is read. A nested load of the
        // same path then finds it and stops above, instead of reading the file again and recursing
        // without end.
        entry = new TemplateEntry();
        templates[norm] = entry;
        templateChain.Add(norm);
        try
        {
            var json = ReadJson(file);
            if (!json.Root.IsObject)
            {
                throw ContentException.At(json.Root, $"a template file holds one object, not {json.Root.Describe()}");
            }

            var builder = new ObjectBuilder(this, InstalledHost);
            var root = builder.Build(json.Root);
            if (json.Root.Get("name") is null && json.Root.Get("id") is null)
            {
                // Takes the last path segment: in "Levels/Room_01" the slash is at index 6, so the
                // name is "Room_01". Without a slash, LastIndexOf gives -1 and the whole path is
                // used.
                root.Name = norm[(norm.LastIndexOf('/') + 1)..];
            }

            var template = new Template(norm, root, builder.Ids);
            // Published between Build and Finish on purpose: references met while Finish runs can
            // take this template, even from a file that refers back to this one. Before this point
            // such a request ends in the "contains itself" error.
            entry.Template = template;
            builder.Finish();
            template.Open = builder.Open;
            prototypes.AddOrUpdate(root, template);
            // Set last, once Open and the prototype link are in place, because a complete entry is
            // returned without further checks and may be dropped by a release.
            entry.Complete = true;
            return template;
        }
        catch (ContentException e)
        {
            // A failed entry must not stay: the next load would take it for one in progress and
            // report a cycle instead of the real fault.
            templates.Remove(norm);
            if (site is not null)
            {
                // Each level of nesting adds its own note on the way out, so the message ends up
                // listing the route from the faulty file to the outermost one.
                throw e.UsedBy(site);
            }

            throw;
        }
        catch
        {
            templates.Remove(norm);
            throw;
        }
        finally
        {
            // Nested loads have removed their own names by now, whether they succeeded or threw,
            // so the last name is this load's.
            templateChain.RemoveAt(templateChain.Count - 1);
        }
    }

    /// <summary>An asset for a field of type <paramref name="type"/> that names it by path.</summary>
    internal object LoadAssetFor(string path, Type type, ContentNode site)
    {
        var norm = Normalize(path, site);
        // The second test catches fields declared as something broader than ConfigAsset, such as
        // object. Those are requested as plain ConfigAsset, so the file itself has to state its
        // type.
        if (typeof(ConfigAsset).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(ConfigAsset)))
        {
            return LoadConfig(norm, typeof(ConfigAsset).IsAssignableFrom(type) ? type : typeof(ConfigAsset), site);
        }

        var reg = FindRegistration(type)
            ?? throw ContentException.At(site, $"no loader is registered for {ValueKinds.Name(type)} assets");
        return LoadRegistered(reg, norm, type, site);
    }

    private ConfigAsset LoadConfig(string norm, Type requested, ContentNode? site)
    {
        if (configs.TryGetValue(norm, out var cached))
        {
            // The type is checked on a cache hit too, as the asset may first have been loaded for
            // a field of another type.
            return CheckAssetType(cached, norm, requested, site);
        }

        var file = ContentPath.JsonFile(norm);
        if (!FileExists(file))
        {
            throw Missing(file, site, "asset");
        }

        try
        {
            var json = ReadJson(file);
            var root = json.Root;
            if (!root.IsObject)
            {
                throw ContentException.At(root, $"a configuration asset file holds one object {{\"type\": ..., fields...}}, not {root.Describe()}");
            }

            Type type;
            // The file's own "type" wins. Without one, the field's type serves if it can be
            // constructed and is more specific than ConfigAsset.
            if (root.Get("type") is { } typeNode)
            {
                type = ResolveType(typeNode, typeof(ConfigAsset));
            }
            else if (!requested.IsAbstract && requested != typeof(ConfigAsset))
            {
                type = requested;
            }
            else
            {
                throw ContentException.At(root, "a configuration asset needs a \"type\"");
            }

            var asset = (ConfigAsset)Construct(type, root.Get("type") ?? root);
            asset.AssetPath = norm;

            // In the cache before its fields are read, so assets that refer to each other share one instance.
            configs[norm] = asset;
            // The asset is already cached while its fields are being read, so any failure has to
            // take it out again, or later loads would receive a half-filled asset.
            try
            {
                var fields = root;
                var reserved = new[] { "type" };
                // Fields may sit beside "type", as in {"type": "T", "speed": 3}, or inside a
                // "fields" object. If the type has a member called "fields" itself, the key is
                // that member's value and the flat form applies.
                if (root.Get("fields") is { IsObject: true } wrapped && TypeShape.Of(type).Find("fields") is null)
                {
                    foreach (var (key, value) in root.Members)
                    {
                        // Only the wrapped object is read from here on, so a stray key beside it
                        // would be lost silently if it did not throw.
                        if (key is not ("type" or "fields"))
                        {
                            throw ContentException.At(value, $"\"{key}\" is outside \"fields\"; put every field inside it");
                        }
                    }

                    fields = wrapped;
                }

                new ValueReader(this, null).SetMembers(asset, fields, reserved);
            }
            catch
            {
                configs.Remove(norm);
                throw;
            }

            // Runs after the asset is complete and cached: a mismatch fails this request but
            // leaves the asset available to fields of a fitting type.
            return CheckAssetType(asset, norm, requested, site);
        }
        catch (ContentException e) when (site is not null && e.File != site.File.RelativePath)
        {
            // The filter leaves out errors located in the naming file itself, such as a type
            // mismatch reported at the site, where a "used by" note would only repeat the place.
            throw e.UsedBy(site);
        }
    }

    private static T CheckAssetType<T>(T asset, string norm, Type requested, ContentNode? site) where T : class
    {
        if (requested.IsInstanceOfType(asset))
        {
            return asset;
        }

        var problem = $"\"{norm}\" is a {asset.GetType().Name}, but a {ValueKinds.Name(requested)} is needed here";
        throw site is null ? new ContentException(ContentPath.JsonFile(norm), null, null, problem) : ContentException.At(site, problem);
    }

    private object LoadRegistered(AssetType reg, string norm, Type requested, ContentNode? site)
    {
        string? file = null;
        // A path naming an existing file with its extension is used directly. Otherwise the
        // registered extensions are tried in order and the first match wins, so their order
        // decides between files that differ only in extension.
        if (ContentPath.HasExtension(norm) && FileExists(norm))
        {
            file = norm;
        }
        else
        {
            foreach (var ext in reg.Extensions)
            {
                if (FileExists(norm + ext))
                {
                    file = norm + ext;
                    break;
                }
            }
        }

        // Only a regular file is handed to a loader: a pipe would keep it waiting for ever, a device reading for ever.
        var notRegular = file is null ? FileKind.Missing : InputFile.KindOf(ContentPath.Full(Directory, file));
        if (file is not null && notRegular != FileKind.Regular)
        {
            var problem = $"is {InputFile.Describe(notRegular)}, not a regular file; a content file must be one";
            if (reg.WhenMissing is null)
            {
                var refused = new ContentException(file, null, null, problem);
                throw site is null ? refused : refused.UsedBy(site);
            }

            // The type is part of the key, so one file requested through two registered types
            // gives two separate assets.
            var refusedKey = (reg.Type, file);
            if (!assets.TryGetValue(refusedKey, out var stand))
            {
                var where = site is null ? "" : " (" + ContentException.At(site, "named here").Message + ")";
                Log.Warning($"{reg.Type.Name} file {ContentPath.Full(Directory, file)} {problem}{where}; going on without it.");
                stand = reg.WhenMissing(ContentPath.Full(Directory, file));
                // Caching the substitute means later requests share it and the warning is not
                // repeated while it stays cached.
                assets[refusedKey] = stand;
                // The reverse map has to change together with the cache: the release pass uses it
                // to recognise registered assets and follow what they hold.
                assetKeys[stand] = refusedKey;
            }

            return CheckAssetType(stand, norm, requested, site);
        }

        if (file is null && reg.WhenMissing is not null)
        {
            // With no file to name, the first registered extension completes the path for the key
            // and the warning: "Walls/Brick" with ".png" first becomes "Walls/Brick.png".
            var expected = ContentPath.HasExtension(norm) ? norm : norm + reg.Extensions[0];
            var missingKey = (reg.Type, expected);
            if (!assets.TryGetValue(missingKey, out var stand))
            {
                var full = ContentPath.Full(Directory, expected);
                var where = site is null ? "" : " (" + ContentException.At(site, "named here").Message + ")";
                Log.Warning($"{reg.Type.Name} file not found: {full}{where}; going on without it.");
                stand = reg.WhenMissing(full);
                assets[missingKey] = stand;
                assetKeys[stand] = missingKey;
            }

            return CheckAssetType(stand, norm, requested, site);
        }

        if (file is null)
        {
            var tried = string.Join(" or ", reg.Extensions.Select(e => norm + e));
            var problem = $"no {reg.Type.Name} \"{norm}\": there is no file {tried} in the content folder";
            throw site is null ? new ContentException(norm, null, null, problem) : ContentException.At(site, problem);
        }

        var key = (reg.Type, file);
        if (!assets.TryGetValue(key, out var asset))
        {
            try
            {
                // A null result is thrown inside the try, so the general catch below wraps it with
                // the file name like any other loader failure.
                asset = reg.Load(new AssetFile(norm, file, ContentPath.Full(Directory, file), this))
                    ?? throw new InvalidOperationException("the loader returned nothing");
            }
            catch (ContentException e) when (site is not null)
            {
                // With no site, a ContentException matches neither catch and passes through
                // unchanged, as it already names its file.
                throw e.UsedBy(site);
            }
            catch (Exception e) when (e is not ContentException)
            {
                var failure = new ContentException(file, null, null, $"could not be loaded as a {reg.Type.Name}: {e.Message}", e);
                throw site is null ? failure : failure.UsedBy(site);
            }

            // Stored only after the loader succeeds, so a failed load is tried again on the next
            // request.
            assets[key] = asset;
            assetKeys[asset] = key;
        }

        return CheckAssetType(asset, norm, requested, site);
    }
}
