/*
 * Dumps a scene's contents to a text file so that leftover objects and handlers can be spotted.
 * MemoryReport opens the writer, keeps it in a field for the helper methods, writes the object
 * section and then the event section, and closes it. Each section lists its entries first and
 * totals them afterwards. The containers are read live and without locks, so a report must run on
 * the thread that changes them.
 */
using System.Text;
using MoneyTree.Frame;

namespace Tharnel;

/// <summary>One scene object as listed in the memory report.</summary>
public sealed class SceneObjectDetail
{
    /// <summary>
    /// Keeps the runtime type and a short name but no reference to the object, so a detail does not
    /// keep its object alive.
    /// </summary>
    public SceneObjectDetail(SceneObject obj)
    {
        type = obj.GetType();
        desc = TharnelUtility.String.Format("Type:{0}", type.Name);
    }

    public readonly Type type;
    public readonly string desc;
}

/// <summary>Writes what a scene holds (pending and started objects, event handlers) to a text file.</summary>
public sealed class MemoryDetector : IMemoryDetector
{
    private readonly IReadOnlyList<SceneObject> preContainer;
    private readonly UpdateContainer updateContainer;
    private readonly EventLoop loop;
    /// <summary>
    /// Set only while MemoryReport runs; Line depends on it.
    /// </summary>
    private StreamWriter? fs;

    private static readonly Lazy<Encoding> s_encoding = new(() =>
    {
        // GB2312 is not among the encodings .NET offers by default, so the provider must be
        // registered before GetEncoding. Lazy defers both to the first report.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312");
    });

    public MemoryDetector(IReadOnlyList<SceneObject> preContainer, UpdateContainer updateContainer, EventLoop loop)
    {
        this.preContainer = preContainer;
        this.updateContainer = updateContainer;
        this.loop = loop;
    }

    internal static Encoding ReportEncoding => s_encoding.Value;

    /// <summary>
    /// Overwrites an existing file. The listed file and path errors, including a null path, are
    /// logged and not thrown, and may leave a partly written report; other exceptions reach the
    /// caller after the field is cleared.
    /// </summary>
    public void MemoryReport(string filePath)
    {
        try
        {
            using (fs = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write), ReportEncoding))
            {
                // Fixes the line ending on every platform, so it must precede the first Line call.
                fs.NewLine = "\r\n";
                WriteSceneObjects();
                WriteEvents();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TharnelFrameworkLog.Error("MemoryReport failed for {0}: {1}", filePath, e.Message);
        }
        finally
        {
            fs = null;
        }
    }

    private void Line(string text) => fs!.WriteLine(text);

    private void WriteSceneObjects()
    {
        var pending = new List<SceneObjectDetail>(preContainer.Count);
        Line("PreContainer:");
        for (int i = 0; i < preContainer.Count; i++)
        {
            var detail = new SceneObjectDetail(preContainer[i]);
            pending.Add(detail);
            Line(TharnelUtility.String.Format("[{0}]:{1}", i, detail.desc));
        }

        var started = new List<SceneObjectDetail>(updateContainer.Count);
        Line("");
        Line("UpdateContainer:");
        foreach (var obj in updateContainer)
        {
            var detail = new SceneObjectDetail(obj);
            started.Add(detail);
            // Prints the slot and not a running number, so gaps are normal: with slot 1 free, the
            // list reads [0], [2].
            Line(TharnelUtility.String.Format("[{0}]:{1}", obj.m_innerUpdateIndex, detail.desc));
        }

        Line("");
        Line("PreContainer统计信息：");
        WriteCounts(pending);
        Line("");
        Line("UpdateContainer统计信息：");
        WriteCounts(started);
        Line("");
    }

    private void WriteCounts(List<SceneObjectDetail> details)
    {
        // Holds the types in first-seen order, which a Dictionary does not promise. Objects of
        // types A, B, A give "Type:A Count:2", then "Type:B Count:1".
        var order = new List<Type>();
        var counts = new Dictionary<Type, int>();
        foreach (var d in details)
        {
            if (counts.TryGetValue(d.type, out int n)) counts[d.type] = n + 1;
            else
            {
                counts[d.type] = 1;
                order.Add(d.type);
            }
        }
        foreach (var type in order) Line(TharnelUtility.String.Format("Type:{0} Count:{1}", type.Name, counts[type]));
    }

    private void WriteEvents()
    {
        // One snapshot serves both the listing and the totals.
        var handlers = loop.Handlers.ToList();
        Line("EventLoop：");
        foreach (var (type, list) in handlers)
        {
            Line("EventType : " + GameTypeNames.NameInGame(type));
            for (int i = 0; i < list.Length; i++)
            {
                var del = list[i];
                // A handler on a static method can have no target, so the class declaring the
                // method stands in for the receiver.
                var receiver = del.Target?.GetType() ?? del.Method.DeclaringType;
                Line(TharnelUtility.String.Format("[{0}] ", i)
                     + TharnelUtility.String.Format("Type:{0} ", GameTypeNames.NameInGame(receiver))
                     + TharnelUtility.String.Format("Method:{0}", del.Method.Name));
            }
            Line("");
        }
        Line("EventLoop统计信息：");
        // Counts registrations, not distinct handlers: AddEvent accepts the same delegate twice,
        // and both count.
        foreach (var (type, list) in handlers)
            Line(TharnelUtility.String.Format("EventType:{0} Count:{1}", GameTypeNames.NameInGame(type), list.Length));
        Line("");
    }
}
