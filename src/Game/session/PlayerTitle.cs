using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The player's title record, read from the "title" object; <see cref="id"/> is the title's rank.</summary>
public class PlayerTitle : JsonModel
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Reads the fields from the object (an empty one when none).</summary>
    public PlayerTitle(JsonObject? obj)
        : base(obj)
    {
        face_border = GetString("face_border");
        id = GetInt("id", 0);
        integral_max = GetInt("integral_max", 0);
        speed_up = GetFloat("speed_up");
        title_name = GetString("title_name");
        total_pay = GetInt("total_pay", 0);
        gift = GetString("gift");
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this, obj);
        }
    }

    /// <summary>Avatar border name.</summary>
    public string face_border;

    /// <summary>Title rank.</summary>
    public int id;

    /// <summary>Points cap.</summary>
    public int integral_max;

    /// <summary>Speed bonus.</summary>
    public float speed_up;

    /// <summary>Display name of the title.</summary>
    public string title_name;

    /// <summary>Paid total the title needs.</summary>
    public int total_pay;

    /// <summary>Gift text.</summary>
    public string gift;
}
