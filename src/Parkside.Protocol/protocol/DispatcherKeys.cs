/*
 * String keys under which received messages are posted to MessageDispatcher and by which listeners
 * pick them out. Poster and listener must use the same value, and the type of the posted data
 * depends on the key: USER_DATA carries the inner record, CHECK_UPDATE the whole message. The two
 * classes do not form separate key spaces, since several values occur in both. As constants, the
 * values are copied into assemblies that use them, so changing one means rebuilding those too.
 */
namespace Parkside.Protocol;

/// <summary>Dispatcher keys of the shared world, account, social and wallet screens.</summary>
public static class DispatcherKey
{
    /// <summary>
    /// Equal to GameDispatcherKey.USER_DATA, as are PLAYER_MOVE, GET_LIST_FRIENDS and
    /// LIST_FRIENDS_REQUEST to their namesakes there. A comparison by value cannot tell which class
    /// a key came from.
    /// </summary>
    public const string USER_DATA = "USER_DATA";
    public const string ROOM_DATA = "ROOM_DATA";
    public const string PLAYER_MOVE = "PLAYER_MOVE";
    public const string JOIN_ROOM = "JOIN_ROOM";
    // The constant's name is misspelt, the value is what listeners use.
    public const string LEDT_ROOM = "LEFT_ROOM";
    public const string CHAT_ROOM = "CHAT_ROOM";
    public const string MM_AUTH = "MM_AUTH";
    public const string CHECK_UPDATE = "CHECK_UPDATE";
    public const string BUY_BOX = "BUY_BOX";
    public const string ANNOUNCE = "ANNOUNCE";
    public const string WITHDRAW_QRX = "WITHDRAW_QRX";
    public const string DEPOSIT_QRX = "DEPOSIT_QRX";
    public const string ENTER_CODE = "ENTER_CODE";
    public const string CHECK_MAINTAIN = "CHECK_MAINTAIN";
    public const string ADD_FRIEND_REQUEST = "ADD_FRIEND_REQUEST";
    public const string GET_LIST_FRIENDS = "GET_LIST_FRIENDS";
    public const string LIST_FRIENDS_REQUEST = "LIST_FRIENDS_REQUEST";
    public const string GET_BUCKET = "GET_BUCKET";

    /// <summary>
    /// Nesting groups the names only and adds no prefix to the values: MATCH_READY here is the same
    /// string as GameDispatcherKey.MATCH_READY.
    /// </summary>
    public static class MiniGameMortar
    {
        public const string FIND_MATCH_RESULT = "FIND_MATCH_RESULT";
        public const string MATCH_READY = "MATCH_READY";
        public const string MATCH_START = "MATCH_START";
        public const string SET_TURN = "SET_TURN";
        public const string ON_FIRE = "ON_FIRE";
        /// <summary>
        /// Differs in value from both DENY_MATCH and "MATCH_DENIED" in GameDispatcherKey, so a
        /// listener on one does not match the others.
        /// </summary>
        public const string MATCH_DENNY = "MATCH_DENNY";
    }
}

/// <summary>Dispatcher keys of the mini-games, rooms, shop, upgrades and social lists.</summary>
public static class GameDispatcherKey
{
    public const string USER_DATA = "USER_DATA";
    public const string FIND_MATCH = "FIND_MATCH";
    public const string ACCEPT_MATCH = "ACCEPT_MATCH";
    public const string DENY_MATCH = "DENY_MATCH";
    /// <summary>
    /// Only the constant's name is misspelt; the value reads "MATCH_DENIED".
    /// </summary>
    public const string MATCH_DINIED = "MATCH_DENIED";
    public const string MATCH_READY = "MATCH_READY";
    public const string PLAYER_MOVE = "PLAYER_MOVE";
    public const string PLAYER_PLACE_BOMB = "PLAYER_PLACE_BOMB";
    /// <summary>
    /// Separate from "PLAYER_GET_DAME", which despite its prefix is the value for walls.
    /// </summary>
    public const string PLAYER_GET_HURT = "PLAYER_GET_HURT";
    // Wall damage travels under this historical value.
    public const string WALL_GET_DAME = "PLAYER_GET_DAME";
    public const string BOMB_EXPLODE = "BOMB_EXPLODE";
    public const string PLAYER_DEATH = "PLAYER_DEATH";
    public const string END_MATCH = "END_MATCH";
    public const string WALL_DESTROYED = "WALL_DESTROYED";
    public const string PLAYER_UPDATE_STATE = "PLAYER_UPDATE_STATE";
    public const string GET_LEADER_BOARD = "GET_LEADER_BOARD";
    public const string GET_MATCH_DATA = "GET_MATCH_DATA";
    public const string GAME_CREATE_ROOM = "GAME_CREATE_ROOM";
    public const string GAME_JOIN_ROOM = "GAME_JOIN_ROOM";
    public const string GAME_LEFT_ROOM = "GAME_LEFT_ROOM";
    /// <summary>A friend invites the player into their game room; data: the <see cref="SCGameInvite"/>.</summary>
    public const string GAME_INVITE = "GAME_INVITE";
    public const string GET_INVENTORY_DATA = "GET_INVENTORY_DATA";
    public const string GET_SHOP_DATA = "GET_SHOP_DATA";
    public const string BUY_ITEM = "BUY_ITEM";
    public const string GET_N_OF_PLAYER_ONLINE = "GET_N_OF_PLAYER_ONLINE";
    public const string TAKE_ITEM = "TAKE_ITEM";
    public const string USE_ITEM = "USE_ITEM";
    public const string UPGRADE_CHARACTER = "UPGRADE_CHARACTER";
    public const string USE_EMOJI = "USE_EMOJI";
    public const string UPGRADE_CONFIGS = "UPGRADE_CONFIGS";
    public const string GET_LIST_FRIENDS = "GET_LIST_FRIENDS";
    public const string LIST_FRIENDS_REQUEST = "LIST_FRIENDS_REQUEST";
    public const string GET_FRIENDS_REQUEST = "GET_FRIENDS_REQUEST";
    public const string SEARCH_USER = "SEARCH_USER";
    public const string GET_SENDERS = "GET_SENDERS";
    /// <summary>
    /// One new message (ScNewMessage), while GET_MAIL_BOX carries the bucket list of a conversation
    /// (ScConversation).
    /// </summary>
    public const string GET_MAIL = "GET_MAIL";
    public const string GET_MAIL_BOX = "GET_MAIL_BOX";
    public const string GET_NEW_CONVERSATION = "GET_NEW_CONVERSATION";
}
