/*
 * Numbers the items of eleven kinds of avatar part, one enumeration per kind. AvatarSkin.PartInfo
 * reads the member names with Enum.GetNames, which sorts them by value, and then uses an item
 * number as an index into that array. The values must therefore run up from 0 with no gap or
 * duplicate, or a number would pick another item's name. The name is put after the part's folder
 * to form the skin looked up on the rig, so hair 3 becomes "Hair/Hair3". Renaming a member changes
 * that lookup, and Compose leaves out a name the rig does not have.
 */
namespace Parkside.Client.Avatar;

// Member 0 carries the enumeration's own name and means "none"; 1..N are item numbers, also the
// shop and inventory ids. Member names are the skin names inside each part's folder.

/// <summary>A hair style.</summary>
public enum Hair
{
    /// <summary>
    /// SkinNames and Compose skip a part whose number is 0 before building a name, so they never
    /// ask the rig for "Hair/Hair".
    /// </summary>
    Hair = 0,
    Hair1 = 1,
    Hair2 = 2,
    Hair3 = 3,
    Hair4 = 4,
    Hair5 = 5,
    Hair6 = 6,
    Hair7 = 7,
    Hair8 = 8,
    Hair9 = 9,
    Hair10 = 10,
    Hair11 = 11,
    Hair12 = 12,
    Hair13 = 13,
    Hair14 = 14,
    Hair15 = 15,
    Hair16 = 16,
    Hair17 = 17,
    Hair18 = 18,
    Hair19 = 19,
    Hair20 = 20,
    Hair21 = 21,
    Hair22 = 22,
    Hair23 = 23,
    Hair24 = 24,
    Hair25 = 25,
    Hair26 = 26,
    Hair27 = 27,
    Hair28 = 28,
    Hair29 = 29,
    /// <summary>
    /// A further style takes number 31 and needs a skin of the matching name on the rig. Without a
    /// member for it, MemberName(31) falls back to the digits and the skin name becomes "Hair/31".
    /// </summary>
    Hair30 = 30,
}

/// <summary>An eye shape.</summary>
public enum Eyes
{
    /// <summary>
    /// Left out of the item count: the 15 names here give a PartInfo.Count of 14.
    /// </summary>
    Eyes = 0,
    Eyes1 = 1,
    Eyes2 = 2,
    Eyes3 = 3,
    Eyes4 = 4,
    Eyes5 = 5,
    Eyes6 = 6,
    Eyes7 = 7,
    Eyes8 = 8,
    Eyes9 = 9,
    Eyes10 = 10,
    Eyes11 = 11,
    Eyes12 = 12,
    Eyes13 = 13,
    Eyes14 = 14,
}

/// <summary>Trousers, shorts or skirts.</summary>
public enum Pant
{
    Pant = 0,
    Pant1 = 1,
    Pant2 = 2,
    Pant3 = 3,
    Pant4 = 4,
    Pant5 = 5,
    Pant6 = 6,
    Pant7 = 7,
    Pant8 = 8,
    Pant9 = 9,
    Pant10 = 10,
    Pant11 = 11,
    Pant12 = 12,
    Pant13 = 13,
    Pant14 = 14,
    Pant15 = 15,
    Pant16 = 16,
    Pant17 = 17,
    Pant18 = 18,
}

/// <summary>A top.</summary>
public enum Shirt
{
    Shirt = 0,
    Shirt1 = 1,
    Shirt2 = 2,
    Shirt3 = 3,
    Shirt4 = 4,
    Shirt5 = 5,
    Shirt6 = 6,
    Shirt7 = 7,
    Shirt8 = 8,
    Shirt9 = 9,
    Shirt10 = 10,
    Shirt11 = 11,
    Shirt12 = 12,
    Shirt13 = 13,
    Shirt14 = 14,
    Shirt15 = 15,
    Shirt16 = 16,
    Shirt17 = 17,
    Shirt18 = 18,
    Shirt19 = 19,
    Shirt20 = 20,
    Shirt21 = 21,
    Shirt22 = 22,
    Shirt23 = 23,
    Shirt24 = 24,
    Shirt25 = 25,
    Shirt26 = 26,
    Shirt27 = 27,
    Shirt28 = 28,
    Shirt29 = 29,
    Shirt30 = 30,
}

/// <summary>Headwear.</summary>
public enum Hat
{
    Hat = 0,
    Hat1 = 1,
    Hat2 = 2,
    Hat3 = 3,
    Hat4 = 4,
    Hat5 = 5,
    Hat6 = 6,
    Hat7 = 7,
    Hat8 = 8,
    Hat9 = 9,
    Hat10 = 10,
    Hat11 = 11,
    Hat12 = 12,
    Hat13 = 13,
    Hat14 = 14,
    Hat15 = 15,
}

/// <summary>A skin tone.</summary>
public enum SkinColor
{
    SkinColor = 0,
    SkinColor1 = 1,
    SkinColor2 = 2,
    SkinColor3 = 3,
    SkinColor4 = 4,
    SkinColor5 = 5,
    SkinColor6 = 6,
    SkinColor7 = 7,
}

/// <summary>Eyewear.</summary>
public enum Glasses
{
    Glasses = 0,
    Glasses1 = 1,
    Glasses2 = 2,
    Glasses3 = 3,
    Glasses4 = 4,
    Glasses5 = 5,
    Glasses6 = 6,
    Glasses7 = 7,
    Glasses8 = 8,
    Glasses9 = 9,
    Glasses10 = 10,
    Glasses11 = 11,
    Glasses12 = 12,
    Glasses13 = 13,
}

/// <summary>A backpack; the field is `back` and the part type is Backpack.</summary>
public enum Bag
{
    /// <summary>
    /// The skin folder follows this enumeration and not the part type, so a record with back = 3
    /// asks for "Bag/Bag3".
    /// </summary>
    Bag = 0,
    Bag1 = 1,
    Bag2 = 2,
    Bag3 = 3,
    Bag4 = 4,
    Bag5 = 5,
    Bag6 = 6,
    Bag7 = 7,
    Bag8 = 8,
    Bag9 = 9,
    Bag10 = 10,
    Bag11 = 11,
}

/// <summary>Footwear.</summary>
public enum Shoe
{
    Shoe = 0,
    Shoe1 = 1,
    Shoe2 = 2,
    Shoe3 = 3,
    Shoe4 = 4,
    Shoe5 = 5,
    Shoe6 = 6,
    Shoe7 = 7,
    Shoe8 = 8,
}

/// <summary>Facial hair.</summary>
public enum Beard
{
    Beard = 0,
    Beard1 = 1,
    Beard2 = 2,
    Beard3 = 3,
    Beard4 = 4,
    Beard5 = 5,
    Beard6 = 6,
    Beard7 = 7,
    Beard8 = 8,
    Beard9 = 9,
    Beard10 = 10,
    Beard11 = 11,
    Beard12 = 12,
    Beard13 = 13,
    Beard14 = 14,
    Beard15 = 15,
    Beard16 = 16,
}

/// <summary>Ear jewellery.</summary>
public enum Earring
{
    Earring = 0,
    Earring1 = 1,
    Earring2 = 2,
    Earring3 = 3,
    Earring4 = 4,
    Earring5 = 5,
    Earring6 = 6,
    Earring7 = 7,
    Earring8 = 8,
    Earring9 = 9,
    Earring10 = 10,
    Earring11 = 11,
    Earring12 = 12,
    Earring13 = 13,
}
