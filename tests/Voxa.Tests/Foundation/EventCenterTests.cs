/*
 * Pins down the behaviour of EventCenter, a table from EventDefine ids to callbacks: AddListener
 * appends, RemoveListener takes away, and Broadcast calls the subscribers in order. An id with
 * subscribers accepts callbacks of their type only, and a mismatch raises an exception with a set
 * message. The handlers here write their name and arguments to the calls list, so a test compares
 * order and values in one go. The table lives in the current loop, so the reset in the constructor
 * gives each test an empty one.
 */
namespace Voxa.Tests.Foundation;

public sealed class EventCenterTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the list starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> calls = new();

    public EventCenterTests() => GameTestReset.All();

    private void OnScore(int score) => calls.Add("score " + score);

    private void OnScoreAgain(int score) => calls.Add("again " + score);

    private void OnFlag(bool flag) => calls.Add("flag " + flag);

    private void OnNothing() => calls.Add("nothing");

    private void OnHit(int level, int direction) => calls.Add($"hit {level} {direction}");

    /// <summary>
    /// A second kind of receiver for the same callback type. It does not override Equals, so
    /// callbacks bound to two instances are unequal even though the method is the same.
    /// </summary>
    private sealed class Receiver
    {
        public void OnScore(int score)
        {
        }
    }

    private static string Format(string template, params object[] args) => string.Format(template, args);

    [Fact]
    public void Broadcast_reaches_subscribers_in_order_with_each_arity()
    {
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScoreAgain);
        EventCenter.AddListener<int, int>(EventDefine.ChangeHitLevel, OnHit);
        EventCenter.AddListener<bool>(EventDefine.ShowGameOverPanel, OnFlag);
        EventCenter.AddListener(EventDefine.HideTitle, OnNothing);
        // Five arguments are the longest form tried here; the sum 1 + 2 + 3 + 4 + 5 = 15 shows
        // that all of them arrive.
        EventCenter.AddListener<int, int, int, int, int>(EventDefine.ShowTitle, (a, b, c, d, e) => calls.Add($"five {a + b + c + d + e}"));

        EventCenter.Broadcast(EventDefine.UpdateScore, 200);
        EventCenter.Broadcast(EventDefine.ChangeHitLevel, 2, -1);
        EventCenter.Broadcast(EventDefine.ShowGameOverPanel, true);
        EventCenter.Broadcast(EventDefine.HideTitle);
        EventCenter.Broadcast(EventDefine.ShowTitle, 1, 2, 3, 4, 5);

        // Within one id the order is that of subscribing, so "score" comes before "again"; between
        // ids it is the order of the broadcasts.
        Assert.Equal(new[] { "score 200", "again 200", "hit 2 -1", "flag True", "nothing", "five 15" }, calls);
    }

    [Theory]
    [InlineData(EventDefine.UpdateScore)]
    [InlineData(EventDefine.ShowStartBtn)]
    [InlineData(EventDefine.ShowTitle)]
    public void Broadcasting_an_id_nobody_subscribed_to_is_silent(EventDefine id)
    {
        // With no subscriber there is no type to conflict with, so any arguments pass. The
        // broadcast must not leave an entry behind either, since an entry is what makes later type
        // checks apply.
        EventCenter.Broadcast(id);
        EventCenter.Broadcast(id, 5);
        EventCenter.Broadcast(id, true);
        Assert.False(EventCenter.HasEntry(id));
    }

    /// <summary>
    /// Each row holds a label, the wrong call and the message expected from it. The calls are
    /// delegates, so nothing runs while the rows are built; the test runs them after it has added
    /// its int listener. Callback types appear in messages as written in C#, "CallBack&lt;int,
    /// int&gt;", not by their runtime names.
    /// </summary>
    public static TheoryData<string, Action, string> Misuse => new()
    {
        // Broadcasting with arguments that select another callback type than the subscriber's.
        { "no argument for an int listener", () => EventCenter.Broadcast(EventDefine.UpdateScore), Format(EventCenter.MsgBroadcastDifferentType, "UpdateScore") },
        { "bool for an int listener", () => EventCenter.Broadcast(EventDefine.UpdateScore, true), Format(EventCenter.MsgBroadcastDifferentType, "UpdateScore") },
        { "two ints for one", () => EventCenter.Broadcast(EventDefine.UpdateScore, 1, 2), Format(EventCenter.MsgBroadcastDifferentType, "UpdateScore") },
        // Adding a callback of another type.
        { "add bool to int", () => EventCenter.AddListener<bool>(EventDefine.UpdateScore, _ => { }), Format(EventCenter.MsgAddDifferentType, "UpdateScore", "CallBack<int>", "CallBack<bool>") },
        { "add int,int to int", () => EventCenter.AddListener<int, int>(EventDefine.UpdateScore, (_, _) => { }), Format(EventCenter.MsgAddDifferentType, "UpdateScore", "CallBack<int>", "CallBack<int, int>") },
        // Removing with another type, or from an id without an entry.
        { "remove plain from int", () => EventCenter.RemoveListener(EventDefine.UpdateScore, () => { }), Format(EventCenter.MsgRemoveDifferentType, "UpdateScore", "CallBack<int>", "CallBack") },
        { "remove from unknown id", () => EventCenter.RemoveListener<int>(EventDefine.HideTimeCutDown, _ => { }), Format(EventCenter.MsgRemoveNoEvent, "HideTimeCutDown") },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_raises_its_message_and_leaves_the_subscriber_in_place(string why, Action misuse, string message)
    {
        // This listener is what the rows conflict with. Only the last row does without it, as it
        // uses an id that has no entry.
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);

        var ex = Assert.ThrowsAny<Exception>(misuse);
        // Compared by hand so that a failure shows the row's label next to the message received.
        Assert.True(message == ex.Message, why + ": " + ex.Message);

        Assert.Empty(calls);
        // One call, not none or two, shows that the failed operation neither removed the
        // subscriber nor added another.
        EventCenter.Broadcast(EventDefine.UpdateScore, 7);
        Assert.Equal(new[] { "score 7" }, calls);
    }

    [Fact]
    public void The_message_texts_are_the_games_own()
    {
        // Written out as literals because the misuse test builds its expected messages from these
        // same constants and would not notice a changed wording.
        Assert.Equal("尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}", EventCenter.MsgAddDifferentType);
        Assert.Equal("广播事件错误：事件{0}对应委托具有不同的类型", EventCenter.MsgBroadcastDifferentType);
        Assert.Equal("移除监听错误：事件{0}没有对应的委托", EventCenter.MsgRemoveEmpty);
        Assert.Equal("移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}", EventCenter.MsgRemoveDifferentType);
        Assert.Equal("移除监听错误：没有事件码{0}", EventCenter.MsgRemoveNoEvent);
    }

    [Fact]
    public void Removing_the_only_subscriber_drops_the_id_and_a_second_remove_raises_no_event_code()
    {
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        // A freshly made callback of the same receiver and method equals the subscribed one.
        EventCenter.RemoveListener<int>(EventDefine.UpdateScore, new CallBack<int>(OnScore));

        // The entry itself goes with its last subscriber and is not kept as an empty list. That is
        // why the next broadcast is silent and the second remove reports an unknown id.
        Assert.False(EventCenter.HasEntry(EventDefine.UpdateScore));
        EventCenter.Broadcast(EventDefine.UpdateScore, 1);
        Assert.Empty(calls);
        var ex = Assert.ThrowsAny<Exception>(() => EventCenter.RemoveListener<int>(EventDefine.UpdateScore, OnScore));
        Assert.Equal("移除监听错误：没有事件码UpdateScore", ex.Message);
    }

    [Fact]
    public void Removing_a_callback_never_subscribed_changes_nothing()
    {
        var other = new Receiver();
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, other.OnScore);
        // The callback has the right type and the id has an entry, so a missing match is no error,
        // unlike a wrong type or an unknown id.
        EventCenter.RemoveListener<int>(EventDefine.UpdateScore, OnScoreAgain);
        EventCenter.RemoveListener<int>(EventDefine.UpdateScore, new Receiver().OnScore); // same method, other receiver

        EventCenter.Broadcast(EventDefine.UpdateScore, 3);
        Assert.Equal(new[] { "score 3" }, calls);
        // Receiver's handler records nothing, so calls cannot show whether it is still subscribed;
        // the count does.
        Assert.Equal(2, EventCenter.ListenerCount(EventDefine.UpdateScore));
    }

    [Fact]
    public void Subscribing_twice_calls_twice_and_one_remove_takes_one()
    {
        // Equal callbacks are not merged: the first broadcast gives two calls, and after one
        // remove the second gives one.
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.Broadcast(EventDefine.UpdateScore, 1);
        EventCenter.RemoveListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.Broadcast(EventDefine.UpdateScore, 2);

        Assert.Equal(new[] { "score 1", "score 1", "score 2" }, calls);
        Assert.Equal(1, EventCenter.ListenerCount(EventDefine.UpdateScore));
    }

    [Fact]
    public void Remove_takes_the_last_equal_binding()
    {
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScoreAgain);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);
        // The list is score, again, score. Taking the first match would leave "again 4" before
        // "score 4"; the expected order shows that the last match goes.
        EventCenter.RemoveListener<int>(EventDefine.UpdateScore, OnScore);

        EventCenter.Broadcast(EventDefine.UpdateScore, 4);
        Assert.Equal(new[] { "score 4", "again 4" }, calls);
    }

    [Fact]
    public void Changes_made_during_a_broadcast_take_effect_from_the_next_one()
    {
        void Late(int s) => calls.Add("late " + s);
        void SelfRemoving(int s)
        {
            calls.Add("self " + s);
            // Each mention of SelfRemoving makes a new delegate, but with the same target and
            // method, so the remove finds the subscribed one.
            EventCenter.RemoveListener<int>(EventDefine.UpdateScore, SelfRemoving);
            EventCenter.AddListener<int>(EventDefine.UpdateScore, Late);
        }
        EventCenter.AddListener<int>(EventDefine.UpdateScore, SelfRemoving);
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);

        // The round works on the subscribers as they stood when it began: OnScore is still reached
        // although the entry before it has been removed, and Late is not called yet.
        EventCenter.Broadcast(EventDefine.UpdateScore, 1);
        Assert.Equal(new[] { "self 1", "score 1" }, calls);

        calls.Clear();
        // The list is now OnScore, then Late, which was appended behind it.
        EventCenter.Broadcast(EventDefine.UpdateScore, 2);
        Assert.Equal(new[] { "score 2", "late 2" }, calls);
    }

    [Fact]
    public void A_throwing_subscriber_ends_the_broadcast_and_reaches_the_announcer()
    {
        EventCenter.AddListener<int>(EventDefine.UpdateScore, _ => throw new InvalidOperationException("boom"));
        EventCenter.AddListener<int>(EventDefine.UpdateScore, OnScore);

        // Assert.Throws demands the exact type, so the exception must arrive unwrapped. The second
        // subscriber is never reached, as the empty list shows.
        var ex = Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(EventDefine.UpdateScore, 1));
        Assert.Equal("boom", ex.Message);
        Assert.Empty(calls);
    }

    [Fact]
    public void Event_ids_keep_their_values()
    {
        string[] names =
        {
            "ChangeHitLevel", "UpdateScore", "ShowGameOverPanel", "HideGameOverPanel", "ShowStartBtn", "SetPlayerShow",
            "UpdateEnergy", "HideGuidePanel", "HideTitle", "ShowTitle", "ShowTimeCutDown", "HideTimeCutDown",
        };
        // Enum.GetNames returns names in order of value, so this comparison fixes the order and
        // the full set. An id added to the enum must be added here too.
        Assert.Equal(names, Enum.GetNames<EventDefine>());
        for (int i = 0; i < names.Length; i++)
        {
            // Checks that the values run from 0 to 11 without a gap, which the order of names
            // alone does not prove.
            Assert.Equal(i, (int)Enum.Parse<EventDefine>(names[i]));
        }
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(EventDefine)));
    }
}
