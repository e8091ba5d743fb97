/*
 * Reaches game code through reflection and the IGameApp contract alone, since its module is handed
 * in as a loaded Assembly; every failure is thrown to App.DoStartGame, which logs it.
 */
using System.Reflection;
using Platform;

namespace VelmoraApp;

/// <summary>Finds the game's entry type in its module, creates it and calls its <see cref="IGameApp.Start"/> once.</summary>
internal static class GameHandOver
{
    public const string GameModuleName = "Assembly-CSharp";
    /// <summary>
    /// Assembly.GetType takes a namespace-qualified name, so this matches only a GameApp in the
    /// global namespace; one inside a namespace can be found only by the interface search.
    /// </summary>
    private const string GameTypeName = "GameApp";

    public static void Start(Assembly gameModule)
    {
        var type = FindEntryType(gameModule);
        var constructor = ReflectionExtension.GetDefaultConstructor(type)
            ?? throw new MissingMethodException(string.Format("GameApp type {0} not found default constructor", type.FullName));
        ((IGameApp)constructor.Invoke(null)).Start();
    }

    private static Type FindEntryType(Assembly gameModule)
    {
        var gameApp = gameModule.GetType(GameTypeName);
        // A GameApp without IGameApp is passed over here, as the cast in Start would throw on it.
        if (gameApp is not null && typeof(IGameApp).IsAssignableFrom(gameApp))
            return gameApp;
        var implementers = ReflectionExtension.GetInterfaceTypes<IGameApp>(gameModule);
        if (implementers.Count == 0)
            throw new InvalidOperationException("Not found IGameApp type");
        if (implementers.Count > 1)
            Log.Error(string.Format("IGameApp type count {0} > 1, use first: {1}", implementers.Count, implementers[0].FullName));
        return implementers[0];
    }
}
