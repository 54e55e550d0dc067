using System.Reflection;
using Engine;

namespace Platform.NativePlugin;

/// <summary>A failed call into the plug-in: an unknown class, field or method, or arguments of the wrong kind.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>The window the plug-in draws in, as the phone's current activity is for the real one.</summary>
public sealed class PlayerActivity
{
    PlayerActivity(World world) => World = world;

    public World World { get; }

    internal DesktopPlugin? Plugin { get; set; }

    public static PlayerActivity Of(World world) => world.Extension(static w => new PlayerActivity(w));
}

/// <summary>
/// An object the plug-in calls back, standing for a Java interface by its full name. The plug-in calls its methods by
/// name, from a thread of its own: a method of that name and argument count, public, on the derived class.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    public object? Invoke(string method, params object?[] args)
    {
        var m = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length && x.DeclaringType != typeof(JavaProxy)
                && x.DeclaringType != typeof(object))
            ?? throw new JavaException($"{JavaInterface} has no method {method} taking {args.Length} arguments");
        try
        {
            return m.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        catch (ArgumentException e)
        {
            throw new JavaException($"{JavaInterface}.{method}: {e.Message}");
        }
    }
}

/// <summary>A plug-in class reached by its Java name: its static fields and methods.</summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        if (className != DesktopPlugin.ClassName) throw new JavaException("class not found: " + className);
        Name = className;
    }

    public string Name { get; }

    public void SetStatic<T>(string field, T value)
    {
        if (field != "mainActivity") throw new JavaException($"{Name} has no static field {field}");
        DesktopPlugin.mainActivity = value as PlayerActivity ?? throw new JavaException("mainActivity takes the player's activity");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        if (method != "getInstance" || args.Length != 0) throw new JavaException($"{Name} has no static method {method} taking {args.Length} arguments");
        if (DesktopPlugin.getInstance() is T instance) return instance;
        throw new JavaException($"getInstance returns a {nameof(JavaObject)}, not a {typeof(T).Name}");
    }
}

/// <summary>The plug-in instance as callers see it: methods called by name, no results read.</summary>
public sealed class JavaObject
{
    internal JavaObject(DesktopPlugin plugin) => Plugin = plugin;

    public DesktopPlugin Plugin { get; }

    public void Call(string method, params object?[] args)
    {
        var p = Plugin;
        switch (method, args.Length)
        {
            case ("showDialog", 2): p.showDialog(Arg<string[]>(args, 0, method), Arg<JavaProxy>(args, 1, method)); break;
            case ("showParentalDialog", 2): p.showParentalDialog(Arg<string[]>(args, 0, method), Arg<JavaProxy>(args, 1, method)); break;
            case ("showConsentDialog", 3):
                p.showConsentDialog(Arg<string>(args, 0, method), Arg<string>(args, 1, method), Arg<JavaProxy>(args, 2, method));
                break;
            case ("showConsentUpdateDialog", 3):
                p.showConsentUpdateDialog(Arg<string>(args, 0, method), Arg<string>(args, 1, method), Arg<JavaProxy>(args, 2, method));
                break;
            case ("sendEmail", 3): p.sendEmail(Arg<string>(args, 0, method), Arg<string>(args, 1, method), Arg<string>(args, 2, method)); break;
            case ("showBrowserView", 3): p.showBrowserView(Arg<string>(args, 0, method), Arg<int>(args, 1, method), Arg<JavaProxy>(args, 2, method)); break;
            case ("closeBrowserView", 1): p.closeBrowserView(Arg<JavaProxy>(args, 0, method)); break;
            case ("loadWebView", 3): p.loadWebView(Arg<string>(args, 0, method), Arg<int>(args, 1, method), Arg<JavaProxy>(args, 2, method)); break;
            case ("displayWebView", 0): p.displayWebView(); break;
            case ("closeWebView", 0): p.closeWebView(); break;
            default: throw new JavaException($"{DesktopPlugin.ClassName} has no method {method} taking {args.Length} arguments");
        }
    }

    static T Arg<T>(object?[] args, int i, string method) =>
        args[i] is T v ? v : throw new JavaException($"{method}: argument {i + 1} must be a {typeof(T).Name}");
}
