/*
 * Checks the layering on the built assemblies: which assemblies the game and the engine refer to,
 * what the tests' dependency list names, and which types the engine shows to its users. The last
 * check walks the engine's exported types by reflection and passes each type in a signature to a
 * local function that takes it apart and collects the leaks.
 */
using System.Reflection;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Game.Tests.Flow;

/// <summary>The drawing backend and the physics library stay behind the engine: the game cannot even name them.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Assembly names, compared with the assembly that a type comes from.
    /// </summary>
    private static readonly string[] Backends = ["Raylib-cs", "Jitter2"];

    [Fact]
    public void TheGameAndTheEngine_ReferenceNeitherBackend_OnlyTheEngineThePhysicsLibrary()
    {
        // Direct references only: what the engine refers to in turn does not show in the game's
        // list.
        var game = typeof(GameManager).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        var engine = typeof(EngineHost).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.DoesNotContain("Raylib-cs", game);
        Assert.DoesNotContain("Jitter2", game);
        Assert.DoesNotContain("Raylib-cs", engine);
        Assert.Contains("Jitter2", engine); // the physics layer is built on it, inside the engine
    }

    [Fact]
    public void TheGamesTests_DependOnNeitherTheDesktopLayerNorRaylib()
    {
        // The build's list of what these tests load: the game they run as a child process is copied beside them
        // (game/), not referenced, so nothing of the desktop layer may show here.
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JellyReach.Game.Tests.deps.json"));

        // Proves that the right list was read, since the two checks for absence below would pass
        // on any unrelated text.
        Assert.Contains("JellyReach.Game", deps, StringComparison.Ordinal);
        Assert.DoesNotContain("Raylib-cs", deps, StringComparison.Ordinal);
        Assert.DoesNotContain("JellyReach.Engine.Desktop", deps, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "game", "JellyReach.dll")), "the built game is not in game/");
    }

    [Fact]
    public void TheEnginesPublicFace_ShowsNoPhysicsLibraryType()
    {
        // NonPublic is needed to see protected members, which a derived class outside can reach;
        // IsVisibleOutside then drops the private and internal ones. DeclaredOnly avoids reporting
        // an inherited member again for each derived type.
        const BindingFlags visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var type in typeof(EngineHost).Assembly.GetExportedTypes())
        {
            Check(type.BaseType, type.FullName!);
            foreach (var i in type.GetInterfaces())
            {
                Check(i, type.FullName!);
            }

            foreach (var m in type.GetMembers(visible).Where(IsVisibleOutside))
            {
                switch (m)
                {
                    case FieldInfo f:
                        Check(f.FieldType, $"{type.Name}.{f.Name}");
                        break;
                    case PropertyInfo p:
                        Check(p.PropertyType, $"{type.Name}.{p.Name}");
                        break;
                    case EventInfo e:
                        Check(e.EventHandlerType, $"{type.Name}.{e.Name}");
                        break;
                    case MethodBase method:
                        // Constructors are MethodBase too but have no return type, so only their
                        // parameters are checked.
                        if (method is MethodInfo mi)
                        {
                            Check(mi.ReturnType, $"{type.Name}.{method.Name}");
                        }

                        foreach (var parameter in method.GetParameters())
                        {
                            Check(parameter.ParameterType, $"{type.Name}.{method.Name}({parameter.Name})");
                        }

                        break;
                }
            }
        }

        Assert.Empty(leaks);

        void Check(Type? t, string where)
        {
            // Peels off arrays, references and pointers one layer at a time: for a ref parameter
            // of type T[] it checks T[]&, then T[], then T. A null type ends the loop at once, as
            // for an interface's missing base.
            for (; t is not null; t = t.IsArray || t.IsByRef || t.IsPointer ? t.GetElementType() : null)
            {
                if (Backends.Contains(t.Assembly.GetName().Name))
                {
                    leaks.Add($"{where}: {t.FullName}");
                }

                // A library type may hide inside a generic one, as in List<T> or a delegate's
                // arguments, so each argument is checked the same way, to any depth.
                foreach (var argument in t.IsGenericType ? t.GetGenericArguments() : [])
                {
                    Check(argument, where);
                }
            }
        }
    }

    /// <summary>
    /// Public, protected and protected internal count as visible; private protected does not, as it
    /// stays within the assembly. One visible accessor is enough for a property. Nested types give
    /// false here because GetExportedTypes lists the visible ones itself.
    /// </summary>
    private static bool IsVisibleOutside(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily || add.IsFamilyOrAssembly),
        _ => false,
    };
}
