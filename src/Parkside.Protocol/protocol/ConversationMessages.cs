/*
 * Private messaging between players: the conversation list, the message pages (buckets) of one
 * conversation, and single new messages. A Cs request names a player or a bucket, and the matching
 * Sc message posts itself to the dispatcher, so listeners get the whole message and read its
 * fields. New messages and new conversations have their own keys, which lets a screen add to what
 * it shows without reloading the list.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CsConversations : CSMessage
{
    public override string GetEvent() => "c_conversations";
}

public class ScConversations : SCMessage
{
    public List<Conversation>? list;

    public override string GetEvent() => "s_conversations";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_SENDERS, this);
}

public class CsConversation : CSMessage
{
    /// <summary>The other player's account id.</summary>
    public long id;

    public CsConversation()
    {
    }

    public CsConversation(long aid)
    {
        id = aid;
    }

    public override string GetEvent() => "c_conversation";
}

public class ScConversation : SCMessage
{
    /// <summary>
    /// Several buckets may arrive here, whereas ScGetBucket brings one; either can be null if the
    /// field was not filled.
    /// </summary>
    public List<Bucket>? list;

    public override string GetEvent() => "s_conversation";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MAIL_BOX, this);
}

/// <summary>Asks for an older page of a conversation.</summary>
public class CSGetBucket : CSMessage
{
    public string? bId;

    public CSGetBucket()
    {
    }

    public CSGetBucket(string id)
    {
        bId = id;
    }

    public override string GetEvent() => "c_chat_bucket";
}

public class ScGetBucket : SCMessage
{
    public Bucket? bucket;

    public override string GetEvent() => "s_chat_bucket";

    /// <summary>
    /// The key comes from DispatcherKey, unlike the others used for conversations;
    /// GameDispatcherKey has no GET_BUCKET.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.GET_BUCKET, this);
}

public class CsNewMessage : CSMessage
{
    /// <summary>Recipient.</summary>
    public long id;
    public string? text;

    public CsNewMessage()
    {
    }

    public CsNewMessage(long aid, string mail)
    {
        // The id changes meaning with direction: the recipient here, the sender in ScNewMessage.
        id = aid;
        text = mail;
    }

    public override string GetEvent() => "c_nm";
}

public class ScNewMessage : SCMessage
{
    /// <summary>Sender.</summary>
    public long id;
    public string? text;
    /// <summary>Unix milliseconds.</summary>
    public long time;

    public override string GetEvent() => "s_nm";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MAIL, this);
}

public class ScNewConversation : SCMessage
{
    public Conversation? c;

    public override string GetEvent() => "s_nc";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_NEW_CONVERSATION, this);
}
