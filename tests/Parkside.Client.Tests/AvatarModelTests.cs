/*
 * Checks the sixteen-integer avatar record, the part-type names and the colour conversions purely
 * by value, without a window or runtime. The record tests share three helpers: Numbered builds a
 * record holding 1 to 16, Fields flattens a record to an array, and FromFields builds one back
 * from such an array. The hash test recomputes the expected value with its own fold, and the
 * colour tests go from channels to text or a signed integer and back.
 */
using Parkside.Client.Avatar;
using Parkside.Engine.Skeleton;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

using Avatar = Parkside.Protocol.Avatar;

public class AvatarModelTests
{
    private static Avatar Numbered() => new(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);

    /// <summary>
    /// The list follows the constructor's argument order, so Fields and FromFields undo each other.
    /// The hash test also folds in this order, so a field moved here breaks more than one test.
    /// </summary>
    private static int[] Fields(Avatar a) =>
        [a.sex, a.face, a.skin, a.hair, a.hairColor, a.eye, a.eyeColor, a.shirt, a.pant, a.dress, a.hat, a.glass, a.beard, a.earring, a.back, a.shoes];

    private static Avatar FromFields(int[] f) =>
        new(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);

    [Fact]
    public void Constructor_keeps_the_sixteen_values_in_order()
    {
        Assert.Equal(Enumerable.Range(1, 16), Fields(Numbered()));
    }

    [Theory]
    [MemberData(nameof(FieldIndices))]
    public void Records_differing_in_any_one_field_are_unequal(int field)
    {
        var f = Fields(Numbered());
        // Adding 100 turns 1 to 16 into 101 to 116, so the changed value cannot match a number
        // already in the record.
        f[field] += 100;
        var changed = FromFields(f);
        Assert.NotEqual(Numbered(), changed);
        Assert.False(Numbered() == changed);
        Assert.True(Numbered().Equals(FromFields(Fields(Numbered()))));
    }

    public static TheoryData<int> FieldIndices() => [.. Enumerable.Range(0, 16)];

    [Fact]
    public void A_record_is_never_equal_to_null_or_another_type()
    {
        var a = Numbered();
        Assert.False(a.Equals((object?)null));
        Assert.False(a.Equals((Avatar?)null));
        Assert.False(a.Equals("avatar"));
        Assert.False(a == null);
    }

    [Fact]
    public void Hash_folds_fields_in_order_with_397_and_wraps()
    {
        static int Fold(int[] f)
        {
            int h = f[0];
            // The product is taken first and the XOR second: fields 1 and 2 give 1 * 397 = 397,
            // then 397 ^ 2 = 399. A record of zeros stays at 0 throughout.
            for (int i = 1; i < f.Length; i++) h = unchecked(h * 397) ^ f[i];
            return h;
        }
        var a = Numbered();
        Assert.Equal(Fold(Fields(a)), a.GetHashCode());
        // The largest integer times 397 overflows at the first step, so this record matches only
        // if the product wraps instead of throwing.
        var big = new Avatar(int.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -1);
        Assert.Equal(Fold(Fields(big)), big.GetHashCode());
        // Order matters: swapping two fields changes the hash.
        var swapped = new Avatar(2, 1, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        Assert.NotEqual(a.GetHashCode(), swapped.GetHashCode());
        Assert.Equal(0, new Avatar().GetHashCode());
    }

    [Theory]
    [InlineData(AvatarPartType.Null, "Null")]
    [InlineData(AvatarPartType.Hair, "Hair")]
    [InlineData(AvatarPartType.SkinColor, "SkinColor")]
    [InlineData(AvatarPartType.Backpack, "Backpack")]
    [InlineData(AvatarPartType.Earring, "Earring")]
    [InlineData((AvatarPartType)12, "12")]
    [InlineData((AvatarPartType)(-3), "-3")]
    public void Part_type_names_are_member_names_or_digits(AvatarPartType type, string expected)
    {
        Assert.Equal(expected, AvatarEnum.ConvertToString(type));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF7F00FF", unchecked((int)0xFF7F00FF))]
    [InlineData(0f, 0f, 0f, 1f, "000000FF", 255)]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF", -1)]
    [InlineData(0.5f, 0.25f, 0.999f, 0f, "7F3FFE00", 0x7F3FFE00)]
    public void Colours_convert_to_RRGGBBAA_text_and_signed_integers(float r, float g, float b, float a, string hex, int value)
    {
        // Each channel is scaled by 255 and cut down, so 0.5 gives 127.5 and then 7F, and 0.999
        // gives 254.7 and then FE. Red fills the top byte, so a red of 128 or more makes the
        // integer negative and opaque white is -1.
        var c = new RigColor(r, g, b, a);
        Assert.Equal(hex, ConvertColor.ToHexaString(c));
        Assert.Equal(value, ConvertColor.ToInt(c));
    }

    [Fact]
    public void Screen_colours_convert_like_channel_colours()
    {
        // These channels are already bytes and pass through unscaled: 128 becomes 80 and 64
        // becomes 40.
        var c = new Microsoft.Xna.Framework.Color(255, 128, 0, 64);
        Assert.Equal("FF800040", ConvertColor.ToHexaString(c));
        Assert.Equal(unchecked((int)0xFF800040), ConvertColor.ToInt(c));
    }

    [Fact]
    public void Int_to_colour_round_trip_rounds_each_channel_down_to_a_255th()
    {
        var c = new RigColor(0.7f, 0.1234f, 1f, 0.5f);
        var back = ConvertColor.IntToColor(ConvertColor.ToInt(c));
        // 0.7 * 255 is about 178.5, so 178 / 255 comes back.
        Assert.Equal(MathF.Floor(0.7f * 255) / 255f, back.R, 5);
        Assert.Equal(MathF.Floor(0.1234f * 255) / 255f, back.G, 5);
        Assert.Equal(1f, back.B, 5);
        Assert.Equal(127 / 255f, back.A, 5);
        // Every exact 255th survives the trip unchanged.
        for (int k = 0; k < 256; k++)
        {
            // Cutting down is delicate here: a product that landed just under k would come back as
            // k - 1, so all 256 values are tried.
            var exact = new RigColor(k / 255f, k / 255f, k / 255f, k / 255f);
            Assert.Equal(exact, ConvertColor.IntToColor(ConvertColor.ToInt(exact)));
        }
    }
}
