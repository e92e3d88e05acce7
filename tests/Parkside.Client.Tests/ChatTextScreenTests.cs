/*
 * Types into the chat field of a running city window to check its length limit, then shows three
 * kinds of line on the own player's bubble and compares the bubble with its laid-out text.
 * CityWindow supplies the server, the signed-in player and the scene.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.World;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>Chat lines as a player sees them in the city: the field's limit, bubbles that hold their text, every script drawn.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ChatTextScreenTests
{
    [Fact]
    public void The_chat_field_stops_at_the_server_limit_and_bubbles_hold_long_Chinese_and_emoji_lines()
    {
        using var city = new CityWindow();
        var h = city.H;
        var hud = city.Hud;
        var field = (TextBox)hud.tfChat.Widget!;
        h.Step(10);
        h.Click(ScreenWindow.Centre(field));
        Assert.True(hud.IsTyping);
        // Typing 15 characters too many goes through the window's input, so the field itself has
        // to stop at the limit.
        h.Type(new string('a', ChatRules.MaxLength + 15));
        Assert.Equal(ChatRules.MaxLength, field.Text!.Length);
        Assert.Equal("200/200", hud.ChatCounterText);
        city.Shot("chat-field-full.png");
        hud.EndTyping();
        field.Text = "";

        var bubble = city.List.myPlayer!.playerChat!;
        var ppu = h.Runtime.MainCamera!.PixelsPerUnit;
        // The long line is five 43-character sentences joined by spaces, 219 characters cut to the
        // limit of 200.
        var lines = new (string Name, string Text)[]
        {
            ("long", string.Join(' ', Enumerable.Repeat("Who wants to race to the fountain and back?", 5))[..ChatRules.MaxLength]),
            ("chinese", "大家好！我们一起去公园玩吧，喷泉旁边见。今天天气很好，适合散步和聊天。"),
            ("emoji", "Good game 😀🎉❤\uFE0F👍 see you at the gate 🌳"),
        };
        foreach (var (name, text) in lines)
        {
            bubble.OnShow(text);
            h.Step(3);
            var laid = bubble.txtContent!.MeasureLaidOut();
            // The bubble's size is in world units, so it is scaled to pixels before being compared
            // with the text.
            var box = bubble.BubbleSize!.Value * ppu;
            Assert.True(box.Y >= laid.Y + 16, $"{name}: bubble {box.Y} px for {laid.Y} px of text in {bubble.txtContent.LineCount} lines");
            Assert.True(box.X >= laid.X + 20 && laid.X <= bubble.txtContent.MaxWidth, $"{name}: bubble {box.X} px wide for {laid.X} px");
            city.Shot("chat-bubble-" + name + ".png");
        }
        // U+FE0F only selects the emoji form of the character before it, so it must not be drawn
        // as a character.
        Assert.DoesNotContain('\uFE0F', Fonts.Printable(lines[2].Text));
    }
}
