/*
 * Routes diagnostic text from framework and game code to one replaceable sink. Calls on Log pass
 * to TharnelFrameworkLog, where plain messages go to the sink as they are and format strings are
 * first expanded by TharnelUtility.String through ThreadTextFormatter. The sink is a static field
 * shared by all threads, and SetLogHelper must install one before a line can appear anywhere.
 * DefaultLogHelper is a sink that maps each level to the matching EngineLog call. The exception
 * type declared here is also what the formatter throws for a null format or argument array.
 */
using System.Runtime.Serialization;
using System.Text;
using Engine;

namespace Tharnel;

/// <summary>
/// The values are explicit, but a cast can still produce another number, and DefaultLogHelper
/// throws for one outside 0 to 2. A new level therefore needs its own case there.
/// </summary>
public enum TharnelFrameworkLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public interface ILogHelper
{
    /// <summary>
    /// The message arrives already expanded from the format overloads, but as the caller's raw
    /// object, possibly null, from the single-argument ones.
    /// </summary>
    void Log(TharnelFrameworkLogLevel level, object? message);
}

/// <summary>Raised only for programming errors in the framework.</summary>
[Serializable]
public class TharnelFrameworkException : Exception
{
    public TharnelFrameworkException() { }
    public TharnelFrameworkException(string message) : base(message) { }
    /// <summary>
    /// EventLoop.SendEvent uses this form to wrap a handler's failure, so the handler's own
    /// exception stays reachable as InnerException.
    /// </summary>
    public TharnelFrameworkException(string message, Exception innerException) : base(message, innerException) { }

#pragma warning disable SYSLIB0051 // kept so the type has the four usual constructors
    /// <summary>
    /// Rebuilds the exception from serialized data; protected because only a serializer or a
    /// derived class has reason to call it.
    /// </summary>
    protected TharnelFrameworkException(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}

/// <summary>Forwards framework log lines to the engine log.</summary>
public sealed class DefaultLogHelper : ILogHelper
{
    public void Log(TharnelFrameworkLogLevel level, object? message)
    {
        // A null message, or a ToString that returns null, becomes an empty line instead of
        // failing in the engine log.
        string text = message?.ToString() ?? "";
        switch (level)
        {
            case TharnelFrameworkLogLevel.Info: EngineLog.Info(text); break;
            case TharnelFrameworkLogLevel.Warning: EngineLog.Warning(text); break;
            case TharnelFrameworkLogLevel.Error: EngineLog.Error(text); break;
            // An unknown level throws with the message as the exception text, so the line is not
            // silently lost.
            default: throw new TharnelFrameworkException(text);
        }
    }
}

/// <summary>
/// The framework log. Silent until a sink is installed; with no sink a format is not even
/// evaluated, so logging costs nothing before the loader runs.
/// </summary>
public static class TharnelFrameworkLog
{
    /// <summary>
    /// Null means no sink. The field is volatile so that a sink set on one thread is seen by
    /// threads that log later.
    /// </summary>
    private static volatile ILogHelper? s_LogHelper;

    /// <summary>
    /// Replaces the previous sink; passing null silences the log again.
    /// </summary>
    public static void SetLogHelper(ILogHelper? logHelper) => s_LogHelper = logHelper;

    /// <summary>
    /// Only a snapshot, since another thread may change the sink right after the read. The write
    /// methods do their own check and do not depend on it.
    /// </summary>
    internal static bool HasSink => s_LogHelper != null;

    /// <summary>
    /// Does no formatting, so braces in the message are harmless. The null-conditional call reads
    /// the field once, so the sink cannot turn null between the test and the call.
    /// </summary>
    private static void Write(TharnelFrameworkLogLevel level, object? message) => s_LogHelper?.Log(level, message);

    private static void WriteFormat(TharnelFrameworkLogLevel level, string format, object?[] args)
    {
        // The local copy keeps the test and the call on the same sink even if SetLogHelper runs in
        // between.
        var sink = s_LogHelper;
        if (sink == null) return;
        // Formatting comes after the sink test, so a bad format shows up only when a sink is
        // installed: "{1}" with one argument then throws FormatException, while without a sink the
        // call just returns.
        sink.Log(level, TharnelUtility.String.Format(format, args));
    }

    public static void Info(object? message) => Write(TharnelFrameworkLogLevel.Info, message);
    /// <summary>
    /// Overload resolution prefers this to the object version for strings, so text such as "{0}"
    /// with no arguments is logged literally and never parsed as a format.
    /// </summary>
    public static void Info(string message) => Write(TharnelFrameworkLogLevel.Info, message);
    /// <summary>
    /// The argument array is built before WriteFormat looks for a sink; without one, only the
    /// expansion is skipped.
    /// </summary>
    public static void Info(string format, object? arg0) => WriteFormat(TharnelFrameworkLogLevel.Info, format, [arg0]);
    public static void Info(string format, object? arg0, object? arg1) => WriteFormat(TharnelFrameworkLogLevel.Info, format, [arg0, arg1]);
    public static void Info(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(TharnelFrameworkLogLevel.Info, format, [arg0, arg1, arg2]);
    /// <summary>
    /// Takes four or more arguments, or a ready-made object array whose elements fill the
    /// placeholders. A null array throws once a sink is installed.
    /// </summary>
    public static void Info(string format, params object?[] args) => WriteFormat(TharnelFrameworkLogLevel.Info, format, args);

    public static void Warning(object? message) => Write(TharnelFrameworkLogLevel.Warning, message);
    public static void Warning(string message) => Write(TharnelFrameworkLogLevel.Warning, message);
    public static void Warning(string format, object? arg0) => WriteFormat(TharnelFrameworkLogLevel.Warning, format, [arg0]);
    public static void Warning(string format, object? arg0, object? arg1) => WriteFormat(TharnelFrameworkLogLevel.Warning, format, [arg0, arg1]);
    public static void Warning(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(TharnelFrameworkLogLevel.Warning, format, [arg0, arg1, arg2]);
    public static void Warning(string format, params object?[] args) => WriteFormat(TharnelFrameworkLogLevel.Warning, format, args);

    public static void Error(object? message) => Write(TharnelFrameworkLogLevel.Error, message);
    public static void Error(string message) => Write(TharnelFrameworkLogLevel.Error, message);
    public static void Error(string format, object? arg0) => WriteFormat(TharnelFrameworkLogLevel.Error, format, [arg0]);
    public static void Error(string format, object? arg0, object? arg1) => WriteFormat(TharnelFrameworkLogLevel.Error, format, [arg0, arg1]);
    public static void Error(string format, object? arg0, object? arg1, object? arg2) => WriteFormat(TharnelFrameworkLogLevel.Error, format, [arg0, arg1, arg2]);
    public static void Error(string format, params object?[] args) => WriteFormat(TharnelFrameworkLogLevel.Error, format, args);
}

/// <summary>The game-side name of the framework log; every call goes straight through.</summary>
public static class Log
{
    /// <summary>
    /// The overloads mirror those of TharnelFrameworkLog one for one, so a call binds the same way
    /// through either class. Dropping the string version would send strings to the object one.
    /// </summary>
    public static void Info(object? message) => TharnelFrameworkLog.Info(message);
    public static void Info(string message) => TharnelFrameworkLog.Info(message);
    public static void Info(string format, object? arg0) => TharnelFrameworkLog.Info(format, arg0);
    public static void Info(string format, object? arg0, object? arg1) => TharnelFrameworkLog.Info(format, arg0, arg1);
    public static void Info(string format, object? arg0, object? arg1, object? arg2) => TharnelFrameworkLog.Info(format, arg0, arg1, arg2);
    /// <summary>
    /// The array is handed on as the argument list itself, not wrapped as a single argument, so {0}
    /// still means its first element.
    /// </summary>
    public static void Info(string format, params object?[] args) => TharnelFrameworkLog.Info(format, args);

    public static void Warning(object? message) => TharnelFrameworkLog.Warning(message);
    public static void Warning(string message) => TharnelFrameworkLog.Warning(message);
    public static void Warning(string format, object? arg0) => TharnelFrameworkLog.Warning(format, arg0);
    public static void Warning(string format, object? arg0, object? arg1) => TharnelFrameworkLog.Warning(format, arg0, arg1);
    public static void Warning(string format, object? arg0, object? arg1, object? arg2) => TharnelFrameworkLog.Warning(format, arg0, arg1, arg2);
    public static void Warning(string format, params object?[] args) => TharnelFrameworkLog.Warning(format, args);

    public static void Error(object? message) => TharnelFrameworkLog.Error(message);
    public static void Error(string message) => TharnelFrameworkLog.Error(message);
    public static void Error(string format, object? arg0) => TharnelFrameworkLog.Error(format, arg0);
    public static void Error(string format, object? arg0, object? arg1) => TharnelFrameworkLog.Error(format, arg0, arg1);
    public static void Error(string format, object? arg0, object? arg1, object? arg2) => TharnelFrameworkLog.Error(format, arg0, arg1, arg2);
    public static void Error(string format, params object?[] args) => TharnelFrameworkLog.Error(format, args);
}

/// <summary>
/// Composite formatting with one reusable builder per thread and per owner (the framework
/// and the game each keep their own).
/// </summary>
internal static class ThreadTextFormatter<TOwner>
{
    /// <summary>
    /// Each thread has its own builder for each TOwner, so no lock is needed. There is no
    /// initializer because one on a thread-static field runs on a single thread only; Format
    /// creates the builder on first use instead.
    /// </summary>
    [ThreadStatic] private static StringBuilder? t_builder;

    public static string Format(string? format, object?[]? args)
    {
        if (format == null) throw new TharnelFrameworkException("Format is invalid.");
        if (args == null) throw new TharnelFrameworkException("Args is invalid.");
        var sb = t_builder ??= new StringBuilder(1024);
        // Clearing before use, not after, also discards partial text left by an AppendFormat that
        // threw.
        sb.Clear();
        // Numbers and dates follow the thread's culture: 1.5 becomes "1,5" under a German one.
        sb.AppendFormat(System.Globalization.CultureInfo.CurrentCulture, format, args);
        string text = sb.ToString();
        // A huge line must not pin a huge buffer to the thread for the rest of the run.
        if (sb.Capacity > 64 * 1024) t_builder = null;
        // The text was copied out before the size test, so dropping the builder does not affect
        // it. After a line of 70,000 characters the next call starts again from a 1024-character
        // builder.
        return text;
    }
}

public static class TharnelUtility
{
    /// <summary>
    /// Inside TharnelUtility this name hides System.String.
    /// </summary>
    public static class String
    {
        public static string Format(string? format, object? arg0) => ThreadTextFormatter<FrameworkText>.Format(format, [arg0]);
        public static string Format(string? format, object? arg0, object? arg1) => ThreadTextFormatter<FrameworkText>.Format(format, [arg0, arg1]);
        public static string Format(string? format, object? arg0, object? arg1, object? arg2) => ThreadTextFormatter<FrameworkText>.Format(format, [arg0, arg1, arg2]);
        public static string Format(string? format, params object?[]? args) => ThreadTextFormatter<FrameworkText>.Format(format, args);
    }
}

/// <summary>
/// Serves as the type argument that gives framework text its own per-thread builder; it needs no
/// members.
/// </summary>
internal sealed class FrameworkText
{
}
