using System.Collections.ObjectModel;

namespace VelkoranMP;

/// <summary>The words every online component shares: room and player property keys and room event codes.</summary>
public static class MpKeys
{
    // Room properties.
    public const string Map = "map";
    public const string Enemy = "enm";
    public const string Diff = "dif";
    public const string Speed = "spd";
    public const string See = "see";
    public const string Fov = "fov";
    public const string XpMult = "xpm";
    public const string HasPwd = "hpw";
    public const string Pwd = "pwd";

    // Player property.
    public const string Ready = "rdy";

    /// <summary>The room properties published with each room in the lobby's list, in this order.</summary>
    public static readonly ReadOnlyCollection<string> LobbyProps = Array.AsReadOnly(new[] { Map, Enemy, Diff, XpMult, HasPwd });

    // Room events, all sent reliably. 197 (pickup) belongs to the match controller.
    public const byte MatchStartEventCode = 193;
    public const byte GameEndEventCode = 194;
    public const byte WorldInteractEventCode = 195;
    public const byte RemoteKillEventCode = 196;
    public const byte SpawnProxyEventCode = 198;
    public const byte ChatEventCode = 199;
}
