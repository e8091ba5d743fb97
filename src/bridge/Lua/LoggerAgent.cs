/*
 * Gives compiled code one object to log through at three levels, while the writing itself is done
 * by delegates supplied at construction. The compiler picks among five overloads per level from
 * the static types of the arguments, and that choice alone decides which delegate runs. LuaClient
 * reaches the instance through QuarnAgent at the start of its Init, before it creates the Lua
 * state, so the instance must be stored there before the client wakes. The client logs through it
 * again while releasing the state, so it must still be set then.
 */
using Platform;

/// <summary>
/// The game's logger as fifteen callables, handed over in <see cref="QuarnAgent.ReleaseLoggerAgent"/>.
/// Every form passes its arguments unchanged to the callable of its level and form; nothing is
/// formatted or checked here. Immutable after construction.
/// </summary>
public sealed class LoggerAgent
{
    private readonly Action<string, int, string, string> _log_modName_modAim_author_string_message;
    /// <summary>
    /// Action is contravariant: a delegate that takes an object message also fits the string slot
    /// above, but one that takes only a string does not fit here.
    /// </summary>
    private readonly Action<string, int, string, object> _log_modName_modAim_author_object_message;
    private readonly Action<string, int, string, string, SceneObject> _log_modName_modAim_author_string_message_context;
    private readonly Action<string, int, string, object, SceneObject> _log_modName_modAim_author_object_message_context;
    /// <summary>
    /// Action has no params form, so the extra arguments arrive as a single array and putting them
    /// into the format is left to the callable.
    /// </summary>
    private readonly Action<string, int, string, string, object[]> _log_modName_modAim_author_format_params;
    /// <summary>
    /// The warning and error slots repeat the five delegate types of the plain level, so only the
    /// constructor's assignments tie a slot to its level.
    /// </summary>
    private readonly Action<string, int, string, string> _logWarning_modName_modAim_author_string_message;
    private readonly Action<string, int, string, object> _logWarning_modName_modAim_author_object_message;
    private readonly Action<string, int, string, string, SceneObject> _logWarning_modName_modAim_author_string_message_context;
    private readonly Action<string, int, string, object, SceneObject> _logWarning_modName_modAim_author_object_message_context;
    private readonly Action<string, int, string, string, object[]> _logWarning_modName_modAim_author_format_params;
    private readonly Action<string, int, string, string> _logError_modName_modAim_author_string_message;
    private readonly Action<string, int, string, object> _logError_modName_modAim_author_object_message;
    private readonly Action<string, int, string, string, SceneObject> _logError_modName_modAim_author_string_message_context;
    private readonly Action<string, int, string, object, SceneObject> _logError_modName_modAim_author_object_message_context;
    private readonly Action<string, int, string, string, object[]> _logError_modName_modAim_author_format_params;

    /// <summary>
    /// The parameters run plain, warning, error, and within each level string, object, string with
    /// context, object with context, format. Two delegates of the same form swapped between levels
    /// still compile and would log at the wrong level. A null is stored as it is and raises
    /// NullReferenceException only when its own overload is called.
    /// </summary>
    public LoggerAgent(
        Action<string, int, string, string> logStringMessage,
        Action<string, int, string, object> logObjectMessage,
        Action<string, int, string, string, SceneObject> logStringMessageContext,
        Action<string, int, string, object, SceneObject> logObjectMessageContext,
        Action<string, int, string, string, object[]> logFormatParams,
        Action<string, int, string, string> logWarningStringMessage,
        Action<string, int, string, object> logWarningObjectMessage,
        Action<string, int, string, string, SceneObject> logWarningStringMessageContext,
        Action<string, int, string, object, SceneObject> logWarningObjectMessageContext,
        Action<string, int, string, string, object[]> logWarningFormatParams,
        Action<string, int, string, string> logErrorStringMessage,
        Action<string, int, string, object> logErrorObjectMessage,
        Action<string, int, string, string, SceneObject> logErrorStringMessageContext,
        Action<string, int, string, object, SceneObject> logErrorObjectMessageContext,
        Action<string, int, string, string, object[]> logErrorFormatParams)
    {
        // The slots are readonly, so changing one callable means building a new agent and storing
        // it in QuarnAgent; LuaClient reads that key at each log call and picks it up from there.
        _log_modName_modAim_author_string_message = logStringMessage;
        _log_modName_modAim_author_object_message = logObjectMessage;
        _log_modName_modAim_author_string_message_context = logStringMessageContext;
        _log_modName_modAim_author_object_message_context = logObjectMessageContext;
        _log_modName_modAim_author_format_params = logFormatParams;
        _logWarning_modName_modAim_author_string_message = logWarningStringMessage;
        _logWarning_modName_modAim_author_object_message = logWarningObjectMessage;
        _logWarning_modName_modAim_author_string_message_context = logWarningStringMessageContext;
        _logWarning_modName_modAim_author_object_message_context = logWarningObjectMessageContext;
        _logWarning_modName_modAim_author_format_params = logWarningFormatParams;
        _logError_modName_modAim_author_string_message = logErrorStringMessage;
        _logError_modName_modAim_author_object_message = logErrorObjectMessage;
        _logError_modName_modAim_author_string_message_context = logErrorStringMessageContext;
        _logError_modName_modAim_author_object_message_context = logErrorObjectMessageContext;
        _logError_modName_modAim_author_format_params = logErrorFormatParams;
    }

    /// <summary>
    /// Taken for a message typed string, or a bare null, since string is a closer match than
    /// object. It also beats the format overload when no extra arguments follow, so Log("M", 3,
    /// "A", "done {0}") passes the braces on as plain text.
    /// </summary>
    public void Log(string modName, int modAim, string author, string message) =>
        _log_modName_modAim_author_string_message(modName, modAim, author, message);

    /// <summary>
    /// The static type decides: a variable declared as object lands here even when it holds a
    /// string. A value such as 42 is boxed.
    /// </summary>
    public void Log(string modName, int modAim, string author, object message) =>
        _log_modName_modAim_author_object_message(modName, modAim, author, message);

    /// <summary>
    /// Beats the format overload when the single extra argument is a SceneObject: in Log("M", 3,
    /// "A", "hit {0}", obj), obj becomes the context and not the value for {0}.
    /// </summary>
    public void Log(string modName, int modAim, string author, string message, SceneObject context) =>
        _log_modName_modAim_author_string_message_context(modName, modAim, author, message, context);

    public void Log(string modName, int modAim, string author, object message, SceneObject context) =>
        _log_modName_modAim_author_object_message_context(modName, modAim, author, message, context);

    /// <summary>
    /// Log("M", 3, "A", "{0}/{1}", 2, 5) reaches the callable as the format and a two-element array
    /// of boxed numbers. An object[] passed directly is that array itself, shared with the caller.
    /// </summary>
    public void Log(string modName, int modAim, string author, string format, params object[] param) =>
        _log_modName_modAim_author_format_params(modName, modAim, author, format, param);

    /// <summary>
    /// Overloads bind here as they do for Log; a new form needs a field, a constructor parameter
    /// and a method at each level.
    /// </summary>
    public void LogWarning(string modName, int modAim, string author, string message) =>
        _logWarning_modName_modAim_author_string_message(modName, modAim, author, message);

    public void LogWarning(string modName, int modAim, string author, object message) =>
        _logWarning_modName_modAim_author_object_message(modName, modAim, author, message);

    public void LogWarning(string modName, int modAim, string author, string message, SceneObject context) =>
        _logWarning_modName_modAim_author_string_message_context(modName, modAim, author, message, context);

    public void LogWarning(string modName, int modAim, string author, object message, SceneObject context) =>
        _logWarning_modName_modAim_author_object_message_context(modName, modAim, author, message, context);

    /// <summary>
    /// A null typed as object[] is forwarded as null, not as an empty array.
    /// </summary>
    public void LogWarning(string modName, int modAim, string author, string format, params object[] param) =>
        _logWarning_modName_modAim_author_format_params(modName, modAim, author, format, param);

    /// <summary>
    /// Only reports: control returns to the caller once the delegate returns, and an exception
    /// thrown by the delegate reaches the caller.
    /// </summary>
    public void LogError(string modName, int modAim, string author, string message) =>
        _logError_modName_modAim_author_string_message(modName, modAim, author, message);

    public void LogError(string modName, int modAim, string author, object message) =>
        _logError_modName_modAim_author_object_message(modName, modAim, author, message);

    public void LogError(string modName, int modAim, string author, string message, SceneObject context) =>
        _logError_modName_modAim_author_string_message_context(modName, modAim, author, message, context);

    public void LogError(string modName, int modAim, string author, object message, SceneObject context) =>
        _logError_modName_modAim_author_object_message_context(modName, modAim, author, message, context);

    /// <summary>
    /// With two or more extra arguments, a SceneObject among them is just another array element,
    /// because the context overloads accept exactly one.
    /// </summary>
    public void LogError(string modName, int modAim, string author, string format, params object[] param) =>
        _logError_modName_modAim_author_format_params(modName, modAim, author, format, param);
}
