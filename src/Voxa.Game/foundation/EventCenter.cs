/*
 * Delivers announcements by id to subscribed callbacks of zero to five arguments, with one
 * overload of subscribe, unsubscribe and announce for each argument count. The overloads differ
 * only in delegate type: the shared helpers near the end check and prepare the untyped table
 * entry, and the overload then casts it and combines, subtracts or invokes. An id's first
 * subscriber fixes its callback type, which holds until its last subscriber leaves and the entry
 * is dropped. An id is therefore either absent or holds a non-empty callback once a subscribe or
 * unsubscribe call has returned. Nothing here takes a lock.
 */
using Voxa.Engine;
using System.Text;

/// <summary>
/// The event bus: components announce an <see cref="EventDefine"/> with typed arguments to whoever has
/// subscribed, without holding references to each other. The table lives as long as the engine loop (the whole
/// run of the game, across every scene; a test's own loop has a table of its own); every listener removes
/// itself, with an equal callback, when it is destroyed.
/// </summary>
/// <remarks>
/// Each entry holds one multicast callback. Callbacks are immutable, so a broadcast invokes the list as it
/// stood when the broadcast began: subscriptions and removals made by a listener take effect next time.
/// Misuse (mixing callback types on one id, removing what is not there) throws with the message of its case.
/// </remarks>
public static class EventCenter
{
    /// <summary>
    /// Looked up again on each access, so the calls always act on the table of the loop running at
    /// that moment. Keeping the dictionary in a static field would carry subscribers from one loop
    /// into the next.
    /// </summary>
    private static Dictionary<EventDefine, Delegate?> m_EventTable => EngineLoop.Running.Service<EventTable>().Entries;

    /// <summary>One loop's subscribers of each event id.</summary>
    private sealed class EventTable
    {
        /// <summary>
        /// The value is null only in the middle of a call: after a new id is reserved and before
        /// its first callback is stored, or after the last callback is subtracted and before the
        /// entry is removed.
        /// </summary>
        public readonly Dictionary<EventDefine, Delegate?> Entries = new();
    }

    /// <summary>
    /// The placeholders are filled by position: {0} the event id, {1} the callback type the entry
    /// already holds, {2} the type being offered. The type mismatch message for removal uses the
    /// same order, so a reworded text must keep the numbers' meaning.
    /// </summary>
    internal const string MsgAddDifferentType = "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}";
    internal const string MsgBroadcastDifferentType = "广播事件错误：事件{0}对应委托具有不同的类型";
    internal const string MsgRemoveEmpty = "移除监听错误：事件{0}没有对应的委托";
    internal const string MsgRemoveDifferentType = "移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}";
    internal const string MsgRemoveNoEvent = "移除监听错误：没有事件码{0}";

    // ---- subscribing -------------------------------------------------------------------------

    public static void AddListener(EventDefine eventType, CallBack callBack)
    {
        // Must run before the next line: it creates the entry for a new id, without which the
        // indexer read would throw KeyNotFoundException, and it rejects a different delegate type,
        // which would otherwise surface as an InvalidCastException.
        OnListenerAdding(eventType, callBack);
        // Null plus a callback is just that callback, so the first subscriber needs no special
        // case. Duplicates are not filtered: a callback added twice runs twice per broadcast and
        // needs two removals.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] + callBack;
    }

    /// <summary>
    /// The type arguments become part of the id's contract: after a CallBack&lt;int&gt; is added
    /// for UpdateScore, adding a CallBack&lt;float&gt; for it throws, even though both take one
    /// argument.
    /// </summary>
    public static void AddListener<T>(EventDefine eventType, CallBack<T> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X>(EventDefine eventType, CallBack<T, X> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y>(EventDefine eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y, Z>(EventDefine eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] + callBack;
    }

    /// <summary>
    /// Five arguments is the widest form. A wider one needs its own add, remove and broadcast
    /// overloads, while the checking helpers take any delegate and can stay as they are.
    /// </summary>
    public static void AddListener<T, X, Y, Z, W>(EventDefine eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] + callBack;
    }

    // ---- unsubscribing -----------------------------------------------------------------------

    public static void RemoveListener(EventDefine eventType, CallBack callBack)
    {
        // Checks that the entry exists, is not empty and has this delegate type, so the cast below
        // cannot fail. All three failures throw before the table is changed.
        OnListenerRemoving(eventType, callBack);
        // Subtraction takes out the last equal callback, matched by target and method, so a fresh
        // delegate over the same method works. If the type fits but no equal callback is in the
        // list, the list stays as it was and nothing is thrown.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] - callBack;
        // Comes last because only after the subtraction is it known whether the entry became null.
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T>(EventDefine eventType, CallBack<T> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X>(EventDefine eventType, CallBack<T, X> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y>(EventDefine eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z>(EventDefine eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z, W>(EventDefine eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    // ---- announcing --------------------------------------------------------------------------

    public static void Broadcast(EventDefine eventType)
    {
        // No entry means nobody is listening, which is a normal case and not an error: the
        // announcement is simply dropped.
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack callBack)
        {
            // Listeners run synchronously in the order they were added. An exception from one goes
            // straight to the broadcaster, and the listeners after it are not called.
            callBack();
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    /// <summary>
    /// T is usually inferred from the argument's static type and must match what was subscribed.
    /// Broadcasting UpdateScore with 5 looks for a CallBack&lt;int&gt;; with 5f it looks for a
    /// CallBack&lt;float&gt; and throws if the listeners take an int.
    /// </summary>
    public static void Broadcast<T>(EventDefine eventType, T arg)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack<T> callBack)
        {
            callBack(arg);
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X>(EventDefine eventType, T arg1, X arg2)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack<T, X> callBack)
        {
            callBack(arg1, arg2);
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X, Y>(EventDefine eventType, T arg1, X arg2, Y arg3)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack<T, X, Y> callBack)
        {
            callBack(arg1, arg2, arg3);
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X, Y, Z>(EventDefine eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack<T, X, Y, Z> callBack)
        {
            callBack(arg1, arg2, arg3, arg4);
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    public static void Broadcast<T, X, Y, Z, W>(EventDefine eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            return;
        }
        if (d is CallBack<T, X, Y, Z, W> callBack)
        {
            callBack(arg1, arg2, arg3, arg4, arg5);
            return;
        }
        throw BroadcastTypeError(eventType);
    }

    // ---- the table's rules -------------------------------------------------------------------

    private static void OnListenerAdding(EventDefine eventType, Delegate callBack)
    {
        // Checked before the table is touched: a null callback on a new id would otherwise leave a
        // null entry behind, and the next broadcast of that id would throw a type error.
        ArgumentNullException.ThrowIfNull(callBack);
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            // Reserves the id with null so that the calling overload can read it through the
            // indexer and combine onto it.
            m_EventTable.Add(eventType, null);
            return;
        }
        // Exact runtime types are compared. A null entry has no type yet and accepts any callback.
        if (d != null && d.GetType() != callBack.GetType())
        {
            throw new InvalidOperationException(string.Format(MsgAddDifferentType, eventType, CallbackTypeName(d.GetType()), CallbackTypeName(callBack.GetType())));
        }
    }

    private static void OnListenerRemoving(EventDefine eventType, Delegate callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            throw new InvalidOperationException(string.Format(MsgRemoveNoEvent, eventType));
        }
        if (d == null)
        {
            throw new InvalidOperationException(string.Format(MsgRemoveEmpty, eventType));
        }
        if (d.GetType() != callBack.GetType())
        {
            throw new InvalidOperationException(string.Format(MsgRemoveDifferentType, eventType, CallbackTypeName(d.GetType()), CallbackTypeName(callBack.GetType())));
        }
    }

    /// <summary>
    /// Dropping the emptied entry makes later broadcasts of the id return quietly instead of
    /// failing the type test on null, and lets the next subscriber choose a different callback
    /// type.
    /// </summary>
    private static void OnListenerRemoved(EventDefine eventType)
    {
        if (m_EventTable.TryGetValue(eventType, out var d) && d == null)
        {
            m_EventTable.Remove(eventType);
        }
    }

    /// <summary>
    /// Only builds the exception; the overload throws it, so the stack trace starts at the
    /// broadcast that had the wrong arguments.
    /// </summary>
    private static InvalidOperationException BroadcastTypeError(EventDefine eventType) =>
        new(string.Format(MsgBroadcastDifferentType, eventType));

    /// <summary>A readable name of a callback type for messages, such as "CallBack&lt;int, int&gt;".</summary>
    internal static string CallbackTypeName(Type type)
    {
        if (!type.IsGenericType)
        {
            return TypeName(type);
        }
        var sb = new StringBuilder();
        string name = type.Name;
        // The runtime name of a generic type ends in a backtick and its argument count. For
        // CallBack<int, bool> it is "CallBack`2": the tick is at 8, the first 8 characters are
        // kept, and the loop adds "int", ", " and "bool". A name without a tick is used whole.
        int tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]).Append('<');
        var args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            // Recursion handles arguments that are generic themselves, so a List<int> argument
            // reads "List<int>".
            sb.Append(CallbackTypeName(args[i]));
        }
        return sb.Append('>').ToString();
    }

    /// <summary>
    /// Gives the C# keyword for the listed types; others keep their runtime name, so byte reads
    /// "Byte" and an int array "Int32[]".
    /// </summary>
    private static string TypeName(Type t) =>
        t == typeof(int) ? "int"
        : t == typeof(bool) ? "bool"
        : t == typeof(float) ? "float"
        : t == typeof(double) ? "double"
        : t == typeof(long) ? "long"
        : t == typeof(string) ? "string"
        : t.Name;

    // ---- for tests -----------------------------------------------------------------------------

    /// <summary>True while the id has an entry in the table.</summary>
    internal static bool HasEntry(EventDefine eventType) => m_EventTable.ContainsKey(eventType);

    /// <summary>How many bindings the id's entry holds (0 when absent or empty).</summary>
    internal static int ListenerCount(EventDefine eventType) =>
        m_EventTable.TryGetValue(eventType, out var d) && d != null ? d.GetInvocationList().Length : 0;

    /// <summary>Empties the table (tests only).</summary>
}
