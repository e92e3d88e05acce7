namespace Parkside.Client.World;

/// <summary>One line of a chat panel: the formatted text and whether it is the own player's.</summary>
public sealed class ChatLine
{
    public string text = "";
    public bool isYouu;
}

/// <summary>
/// The room chat's rules without widgets: the formatting of a received line, the two panels
/// holding the latest lines (the oldest drops out once full), and the phone frame's cut.
/// </summary>
public sealed class ChatLog
{
    public const string YouName = "You";
    public const string OwnColour = "<color=green>";
    public const string OtherColour = "<color=#3A9BD6>";
    public const int PhoneFrameLimit = 45;
    public const int PhoneFrameKeep = 42;
    public const float BottomThreshold = 0.1f;

    public ChatLog(int maxMessages = 15)
    {
        this.maxMessages = maxMessages;
    }

    public readonly int maxMessages;

    /// <summary>Line objects made so far (the same in each panel), up to <see cref="maxMessages"/>.</summary>
    public int Count { get; private set; }

    public List<ChatLine> messageList { get; } = [];

    public List<ChatLine> messageListTop { get; } = [];

    /// <summary>The phone's one-line frame.</summary>
    public string PhoneFrame { get; private set; } = "";

    /// <summary>
    /// The line as the log shows it, or null when it is dropped (another player without an
    /// avatar here). <paramref name="nameOf"/> gives the name under a known avatar, null if none.
    /// </summary>
    public static string? Format(long accountId, long ownAccountId, string text, Func<long, string?> nameOf, out bool isYou)
    {
        isYou = accountId == ownAccountId;
        string? name;
        string colour;
        if (isYou)
        {
            name = YouName;
            colour = OwnColour;
        }
        else
        {
            name = nameOf(accountId);
            colour = OtherColour;
            if (name is null)
                return null;
        }
        return colour + name + "</color>: " + text;
    }

    /// <summary>
    /// Puts a line into both panels. While filling, a new line is appended and the result says
    /// whether the reader was at the bottom (so the panel should scroll to the newest line);
    /// once full, every line moves up one place and the scroll position is left alone.
    /// </summary>
    public bool Add(string line, bool isYou, float scrollValue)
    {
        if (Count < maxMessages)
        {
            bool atBottom = scrollValue < BottomThreshold;
            messageList.Add(new ChatLine { text = line, isYouu = isYou });
            messageListTop.Add(new ChatLine { text = line, isYouu = isYou });
            Count++;
            return atBottom;
        }
        Shift(messageList, line, isYou);
        Shift(messageListTop, line, isYou);
        return false;
    }

    /// <summary>Mirrors a line into the phone frame, cut to 42 characters and "..." beyond 45 (tags counted).</summary>
    public string SendTextToInputField(string line)
    {
        PhoneFrame = CutForPhone(line);
        return PhoneFrame;
    }

    public static string CutForPhone(string line) =>
        line.Length > PhoneFrameLimit ? line[..PhoneFrameKeep] + "..." : line;

    private void Shift(List<ChatLine> list, string line, bool isYou)
    {
        for (int i = 0; i < maxMessages - 1; i++)
        {
            list[i].text = list[i + 1].text;
            list[i].isYouu = list[i + 1].isYouu;
        }
        list[maxMessages - 1].text = line;
        list[maxMessages - 1].isYouu = isYou;
    }
}

/// <summary>The gap between two sent chat lines.</summary>
public sealed class ChatCooldown(float timeCountDownChat)
{
    public float timeCountDownChat = timeCountDownChat;
    public float countDownChat;

    public bool Running => countDownChat > 0;

    public void Tick(float dt)
    {
        if (countDownChat > 0)
            countDownChat -= dt;
    }

    public void Restart() => countDownChat = timeCountDownChat;
}
