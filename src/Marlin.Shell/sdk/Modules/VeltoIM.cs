/*
 * Drives the native chat window and its marquee, and routes chat events to one IIMCallback.
 * Commands go out through SdkCall.Send; init registers one entry per listener method on the agent,
 * each pairing a parser with that method, while shareChatUI brings its own callback through
 * SdkCall.SendFor. getLatestMessages returns no messages itself: message lists reach the listener
 * through LatestMessagesParse, which builds IMMessage objects and leaves out those with unreadable
 * text. init therefore has to run before chat events can reach the game.
 */
using System.Collections;
using System.Text;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// Numbering starts at 1, so the default 0 of a new IMMessage is neither member. The value goes out
/// as an int in startDetailChatUI and as a short in getLatestMessages.
/// </summary>
public enum ChatType
{
    Single = 1,
    Group = 2,
}

/// <summary>One chat message; name and content are kept as received (Base64) and read decoded.</summary>
public sealed class IMMessage
{
    private string? targetId;
    private ChatType chatUIType;
    /// <summary>
    /// Holds Base64, not readable text, and is decoded again on each read of Content. Storing
    /// "SGk=" reads back as "Hi"; storing plain text does not read back as itself. The name field
    /// works the same way.
    /// </summary>
    private string? content;
    private string? name;
    private string? bizType;
    private long timestamp;
    private long messageUid;

    public string? TargetId { get => targetId; set => targetId = value; }

    public ChatType ChatUIType { get => chatUIType; set => chatUIType = value; }

    /// <summary>The decoded text; empty when none, empty or not valid Base64.</summary>
    public string Content { get => Decode(content); set => content = value; }

    /// <summary>The decoded sender name; empty when none, empty or not valid Base64.</summary>
    public string Name { get => Decode(name); set => name = value; }

    public string? BizType { get => bizType; set => bizType = value; }

    public long Timestamp { get => timestamp; set => timestamp = value; }

    public long MessageUid { get => messageUid; set => messageUid = value; }

    /// <summary>True when the stored name and content are valid Base64 (or empty).</summary>
    public bool IsWellFormed => TryDecode(name, out _) && TryDecode(content, out _);

    /// <summary>
    /// Folds "nothing stored" and "not decodable" into empty text. Use IsWellFormed to tell the two
    /// apart.
    /// </summary>
    private static string Decode(string? stored) => TryDecode(stored, out var text) ? text : string.Empty;

    /// <summary>
    /// Returns false just for text that is not Base64; null and empty count as valid and give empty
    /// text. Bytes that are not proper UTF-8 do not fail either, since GetString puts replacement
    /// characters in their place.
    /// </summary>
    private static bool TryDecode(string? stored, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(stored))
        {
            return true;
        }

        // Base64 yields at most three bytes for four characters, so one byte per character is
        // always enough: 8 characters need at most 6 bytes. A false result below therefore means
        // bad text, not a short buffer.
        var buffer = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, buffer, out var written))
        {
            return false;
        }

        // The buffer is longer than the data, so only the written bytes are decoded; the zero
        // bytes after them would otherwise end up in the text.
        text = Encoding.UTF8.GetString(buffer, 0, written);
        return true;
    }
}

/// <summary>The chat listener: events of the chat window.</summary>
public interface IIMCallback
{
    /// <summary>
    /// The messageId is also what parsedMessageContent takes, next to the text to show, so keep it
    /// until the content has been parsed.
    /// </summary>
    void OnIMParseMessageContentCallback(string messageId, string content);

    void OnIMDidSelectMessageItemCallback(string content);

    void OnIMUnreadMessageCountCallback(int count);

    void OnIMLatestMessagesCallback(List<IMMessage> messages);

    void OnIMdidTapPortraitCallback(string gameUid, string serverId);

    void OnIMUIChangedCallback(bool visible);
}

/// <summary>The chat window of the native SDK, its look, the marquee and the latest messages.</summary>
public static class VeltoIM
{
    private const string M = Module.VeltoIM;

    /// <summary>
    /// The entries hold the listener's methods directly, so assigning this field alone does not
    /// redirect events; that takes another init.
    /// </summary>
    public static IIMCallback? _callback;

    /// <summary>
    /// Has to list each key that init adds below. A key left out here would keep its old entry when
    /// init runs again.
    /// </summary>
    private static readonly int[] ListenerKeys =
    [
        NativeCBKey.IM.registerParseMessageContentCallback,
        NativeCBKey.IM.registerDidSelectMessageItemCallback,
        NativeCBKey.IM.registerUnreadMessageCountCallback,
        NativeCBKey.IM.registerLatestMessagesCallback,
        NativeCBKey.IM.registerPortraitCallback,
        NativeCBKey.IM.UIChangedCallback,
    ];

    /// <summary>Stores the listener, sends the init and replaces the listener entries (not the share entry).</summary>
    public static void init(IIMCallback callback)
    {
        // Throws before anything has changed, so a null argument leaves the earlier listener and
        // its entries working.
        ArgumentNullException.ThrowIfNull(callback);
        _callback = callback;
        SdkCall.Send(M, NativeMethod.IM.initIMSDK);
        var agent = SdkCall.Agent;
        // Old entries go first, because their delegates still point to the previous listener.
        // Without this step a repeated init would add new entries beside them.
        foreach (var key in ListenerKeys)
        {
            agent.RemoveNativeCallback(key);
        }

        agent.AddNativeCallback(NativeCBKey.IM.registerParseMessageContentCallback, new CallMethodInfo<string, string>(i => (SdkConvert.Text(i, "messageId"), SdkConvert.Text(i, "content")), callback.OnIMParseMessageContentCallback));
        agent.AddNativeCallback(NativeCBKey.IM.registerDidSelectMessageItemCallback, new CallMethodInfo<string>(i => SdkConvert.Text(i, "content"), callback.OnIMDidSelectMessageItemCallback));
        agent.AddNativeCallback(NativeCBKey.IM.registerUnreadMessageCountCallback, new CallMethodInfo<int>(i => SdkConvert.Int(i, "count"), callback.OnIMUnreadMessageCountCallback));
        agent.AddNativeCallback(NativeCBKey.IM.registerLatestMessagesCallback, new CallMethodInfo<List<IMMessage>>(LatestMessagesParse, callback.OnIMLatestMessagesCallback));
        agent.AddNativeCallback(NativeCBKey.IM.registerPortraitCallback, new CallMethodInfo<string, string>(i => (SdkConvert.Text(i, "gameUid"), SdkConvert.Text(i, "serverId")), callback.OnIMdidTapPortraitCallback));
        agent.AddNativeCallback(NativeCBKey.IM.UIChangedCallback, new CallMethodInfo<bool>(i => SdkConvert.Bool(i, "visible"), callback.OnIMUIChangedCallback));
    }

    /// <summary>
    /// The message list of key 1303. A message whose name or content is not valid Base64 is
    /// dropped with a log line; the other messages are delivered. Names and contents are never logged.
    /// </summary>
    public static List<IMMessage> LatestMessagesParse(Hashtable? info)
    {
        var list = new List<IMMessage>();
        var items = SdkConvert.List(info?["messages"], "messages");
        for (var index = 0; index < items.Count; index++)
        {
            // An element that is not a table is read as an empty one, so the reads below have an
            // object to work on; indexing a null item for "conversationType" would throw.
            var item = SdkConvert.Table(items[index]) ?? new Hashtable();
            var message = new IMMessage
            {
                TargetId = SdkConvert.Text(item, "targetId"),
                Content = SdkConvert.Text(item, "content"),
                Name = SdkConvert.Text(item, "name"),
            };
            // Only the chat type is guarded here. If it cannot be read, ChatUIType keeps its
            // default of 0 and the message is still delivered with its other fields.
            try
            {
                message.ChatUIType = (ChatType)SdkConvert.Short(item["conversationType"]);
            }
            catch (FormatException)
            {
                EngineLog.Error("解析聊天类型错误");
            }

            message.Timestamp = SdkConvert.Long(item, "timestamp");
            message.MessageUid = SdkConvert.Long(item, "messageUid");
            message.BizType = SdkConvert.Text(item, "bizType");
            // Positions in the result can differ from those in the payload: if the second of three
            // messages is bad, the list holds payload items 0 and 2 at positions 0 and 1. The log
            // lines use the payload index.
            if (!message.IsWellFormed)
            {
                EngineLog.Error("onLatestMessageParse: message " + index + " has a name or content that is not Base64; dropped");
                continue;
            }

            list.Add(message);
            EngineLog.Info("onLatestMessageParse: message " + index + " read");
        }

        return list;
    }

    public static void startChatUI() => SdkCall.Send(M, NativeMethod.IM.startChatUI);

    public static void startChatUIWithAnimated(bool animated) => SdkCall.Send(M, NativeMethod.IM.startChatUIWithAnimated, SdkCall.Params(("animated", animated)));

    public static void startDetailChatUI(string targetId, ChatType type) => SdkCall.Send(M, NativeMethod.IM.startDetailChatUI, SdkCall.Params(("targetId", targetId), ("type", (int)type)));

    public static void hideChatUIWithAnimated(bool animated) => SdkCall.Send(M, NativeMethod.IM.hideChatUIWithAnimated, SdkCall.Params(("animated", animated)));

    /// <summary>
    /// The callback receives the target and a plain int for "type"; no cast to ChatType is made
    /// here. Its key is not in ListenerKeys, so a repeated init does not remove a pending share
    /// entry.
    /// </summary>
    public static void shareChatUI(Action<string, int> callback) =>
        SdkCall.SendFor(NativeCBKey.IM.shareCompletedCallback, new CallMethodInfo<string, int>(i => (SdkConvert.Text(i, "targetId"), SdkConvert.Int(i, "type")), callback), true, M, NativeMethod.IM.shareChatUI);

    public static void parsedMessageContent(string messageId, string showContent) =>
        SdkCall.Send(M, NativeMethod.IM.parsedMessageContent, SdkCall.Params(("messageId", messageId), ("showContent", showContent)));

    public static void destroyChatUI() => SdkCall.Send(M, NativeMethod.IM.destroyChatUI);

    public static void offline() => SdkCall.Send(M, NativeMethod.IM.offline);

    public static void setShowExpandSwitch(bool isShow) => SdkCall.Send(M, NativeMethod.IM.setShowExpandSwitch, SdkCall.Params(("isShow", isShow)));

    /// <summary>
    /// Passed on as given, with no clamping to a range; the same holds for setBlurRadius.
    /// </summary>
    public static void setAlpha(double alpha) => SdkCall.Send(M, NativeMethod.IM.setAlpha, SdkCall.Params(("alpha", alpha)));

    public static void setBlurRadius(double radius) => SdkCall.Send(M, NativeMethod.IM.setBlurRadius, SdkCall.Params(("radius", radius)));

    public static void setShowBlackSwitch(bool isShow) => SdkCall.Send(M, NativeMethod.IM.setShowBlackSwitch, SdkCall.Params(("isShow", isShow)));

    /// <summary>
    /// The type is narrowed to a short, the same width in which LatestMessagesParse reads
    /// "conversationType" back.
    /// </summary>
    public static void getLatestMessages(ChatType type, string targetId, int count) =>
        SdkCall.Send(M, NativeMethod.IM.getLatestMessages, SdkCall.Params(("conversationType", (short)type), ("count", count), ("targetId", targetId)));

    public static void setTempAddress(string httUrl) => SdkCall.Send(M, NativeMethod.IM.setTempAddress, SdkCall.Params(("address", httUrl)));

    /// <summary>
    /// All five values go out together, so a caller who wants to change one has to supply the other
    /// four again.
    /// </summary>
    public static void setMarqueeConfig(float speed, int repeatCount, float originY, float displayInterval, float dismissTimeInterval) =>
        SdkCall.Send(M, NativeMethod.IM.setMarqueeConfig, SdkCall.Params(("speed", speed), ("repeatCount", repeatCount), ("originY", originY), ("displayInterval", displayInterval), ("dismissTimeInterval", dismissTimeInterval)));

    /// <summary>
    /// The whole array travels as one "messages" value in a single call, not as one call per
    /// message.
    /// </summary>
    public static void addMarqueeMessages(string[] messages) => SdkCall.Send(M, NativeMethod.IM.addMarqueeMessages, SdkCall.Params(("messages", messages)));

    public static void hiddenMarquee() => SdkCall.Send(M, NativeMethod.IM.hiddenMarquee);

    public static void showMarquee() => SdkCall.Send(M, NativeMethod.IM.showMarquee);

    public static void clearMarquee() => SdkCall.Send(M, NativeMethod.IM.clearMarquee);
}
