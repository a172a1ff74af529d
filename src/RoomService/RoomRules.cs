namespace Velkoran.RoomService;

/// <summary>Property rules that the server enforces and the offline mode repeats.</summary>
public static class RoomRules
{
    /// <summary>Encoded size of a table, or -1 when it holds something that cannot be sent.</summary>
    public static int EncodedSize(IReadOnlyDictionary<string, object?> table, WireWriter scratch)
    {
        scratch.Reset();
        return ValueCodec.TryWriteTable(scratch, table) ? scratch.Length : -1;
    }

    /// <summary>First key that is empty, too long or holds control characters; null when all are fine.</summary>
    public static string? FirstBadKey(IEnumerable<string> keys)
    {
        foreach (var k in keys) if (!Limits.IsValidKey(k)) return k ?? "";
        return null;
    }

    /// <summary>
    /// The properties a new room starts with: nulls dropped, the reserved keys removed and "hpw" set from the
    /// password. A password passed only under "pwd" is taken as the password, so it never reaches a member.
    /// </summary>
    public static Dictionary<string, object?> CreationProperties(IReadOnlyDictionary<string, object?>? given, ref string? password)
    {
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (given != null)
        {
            foreach (var kv in given)
            {
                if (kv.Key == ReservedKeys.Password)
                {
                    if (string.IsNullOrEmpty(password) && kv.Value is string s) password = s;
                    continue;
                }
                if (kv.Key == ReservedKeys.HasPassword || kv.Value == null) continue;
                props[kv.Key] = kv.Value;
            }
        }
        if (password != null && password.Length == 0) password = null;
        props[ReservedKeys.HasPassword] = password != null;
        return props;
    }

    /// <summary>Applies a write to a table: a null value deletes its key. Returns the entries applied.</summary>
    public static Dictionary<string, object?> Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        var applied = new Dictionary<string, object?>(changes.Count, StringComparer.Ordinal);
        foreach (var kv in changes)
        {
            if (kv.Value == null) target.Remove(kv.Key);
            else target[kv.Key] = kv.Value;
            applied[kv.Key] = kv.Value;
        }
        return applied;
    }

    /// <summary>The table as it would be after the write, to check its size before applying.</summary>
    public static Dictionary<string, object?> Preview(IReadOnlyDictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        var copy = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        Apply(copy, changes);
        return copy;
    }

    public static Dictionary<string, object?> LobbySubset(IReadOnlyDictionary<string, object?> props, IReadOnlyList<string> keys)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var k in keys) if (props.TryGetValue(k, out var v)) d[k] = v;
        return d;
    }
}
