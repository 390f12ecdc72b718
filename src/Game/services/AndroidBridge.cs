using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Our desktop stand-in for the platform's bridge to Android objects: a class handle by class name whose static
/// fields are object handles, and object handles whose methods are called by name with their arguments. The desktop
/// build knows one class (<see cref="Vibration.PlayerClassName"/>), its "currentActivity", and the activity's
/// "getSystemService" for "vibrator", answered by <see cref="DesktopHaptics"/> for the game on
/// <see cref="Host"/>. Anything else is logged and ignored.
/// </summary>
public sealed class AndroidBridgeClass
{
    public AndroidBridgeClass(string className, EngineHost host)
    {
        ClassName = className;
        Host = host;
    }

    public string ClassName { get; }

    /// <summary>The engine host whose game the bridge's objects answer for (the vibrator shakes its camera).</summary>
    public EngineHost Host { get; }

    /// <summary>The object stored in the class's static field <paramref name="fieldName"/>.</summary>
    public AndroidBridgeObject GetStatic(string fieldName)
    {
        if (ClassName == Vibration.PlayerClassName && fieldName == "currentActivity")
        {
            var host = Host;
            return new AndroidBridgeObject("currentActivity", (method, args) => ActivityCall(host, method, args));
        }

        Log.Warning($"Android bridge stand-in: class \"{ClassName}\" has no static field \"{fieldName}\".");
        return AndroidBridgeObject.Missing(ClassName + "." + fieldName);
    }

    private static AndroidBridgeObject? ActivityCall(EngineHost host, string method, object[] args)
    {
        if (method == "getSystemService" && args is [string service])
        {
            if (service == "vibrator")
            {
                return new AndroidBridgeObject("vibrator", (m, a) => DesktopHaptics.VibratorCall(host, m, a));
            }

            Log.Warning($"Android bridge stand-in: no system service \"{service}\".");
            return AndroidBridgeObject.Missing(service);
        }

        return AndroidBridgeObject.Unknown("currentActivity", method);
    }
}

/// <summary>An object handle of the bridge stand-in.</summary>
public sealed class AndroidBridgeObject
{
    private readonly string name;
    private readonly Func<string, object[], AndroidBridgeObject?> call;

    internal AndroidBridgeObject(string name, Func<string, object[], AndroidBridgeObject?> call)
    {
        this.name = name;
        this.call = call;
    }

    /// <summary>Calls the method chosen by <paramref name="method"/> and the argument types, ignoring any result.</summary>
    public void Call(string method, params object[] args) => call(method, args);

    /// <summary>Calls a method that returns an object.</summary>
    public AndroidBridgeObject Call(string method, string arg) => call(method, new object[] { arg }) ?? Missing(name + "." + method);

    public override string ToString() => name;

    internal static AndroidBridgeObject Missing(string name) => new(name, static (_, _) => null);

    internal static AndroidBridgeObject? Unknown(string objectName, string method)
    {
        Log.Warning($"Android bridge stand-in: \"{objectName}\" has no method \"{method}\" with these arguments.");
        return null;
    }
}
