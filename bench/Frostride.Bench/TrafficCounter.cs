using Frostride.Engine.Net;

namespace Frostride.Bench;

/// <summary>
/// A transport that passes everything through to the real one and counts what the game's layer
/// sends, by message kind, component and command or variable, so a traffic figure says where
/// its bytes go. Object ids are named from the host's manager, which knows every object.
/// </summary>
public sealed class TrafficCounter(INetTransport inner, Func<NetworkManager?> names) : ForwardingTransport(inner)
{
    public sealed class Line
    {
        public long Messages, Bytes;
    }

    /// <summary>Messages and payload bytes by "kind component.member channel".</summary>
    public readonly Dictionary<string, Line> Lines = new();
    /// <summary>How often each variable rode in an update, by "component.index".</summary>
    public readonly Dictionary<string, long> VariablesSent = new();

    public override void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (data.Length > 0 && data[0] == (byte)NetMessage.Bundle)
        {
            var r = new NetReader(data);
            r.ReadByte();
            int parts = 0, framing = 1;
            while (!r.AtEnd && !r.Failed)
            {
                int at = r.Position;
                int length = (int)r.ReadVarUInt(16);
                framing += r.Position - at;
                Count(channel, r.ReadBytes(length));
                parts++;
            }
            Add($"bundle framing ({parts} a bundle)", framing, 1);
        }
        else Count(channel, data);
        base.Send(connectionId, channel, data);
    }

    void Add(string key, int bytes, int messages)
    {
        if (!Lines.TryGetValue(key, out var line)) Lines[key] = line = new Line();
        line.Messages += messages;
        line.Bytes += bytes;
    }

    void Count(int channel, ReadOnlySpan<byte> data)
    {
        string key;
        var r = new NetReader(data);
        var type = (NetMessage)r.ReadByte();
        string ch = channel == NetChannel.Reliable ? "reliable" : "sequenced";
        if (type is NetMessage.Update or NetMessage.Command)
        {
            uint id = (uint)r.ReadVarUInt();
            int index = r.ReadByte();
            var b = names()?.FindObject(id) is { } o && index < o.Behaviours.Count ? o.Behaviours[index] : null;
            string component = b?.GetType().Name ?? "?";
            if (type == NetMessage.Command)
            {
                int command = r.ReadByte();
                string name = b?.CommandAt(command)?.Name ?? command.ToString();
                key = $"command {component}.{name} {ch}";
            }
            else
            {
                r.ReadByte();
                ulong mask = r.ReadVarUInt();
                key = $"update {component} {ch}";
                for (int i = 0; i < 64; i++)
                    if ((mask & (1UL << i)) != 0)
                    {
                        string v = $"{component}.{i}";
                        VariablesSent[v] = VariablesSent.GetValueOrDefault(v) + 1;
                    }
            }
        }
        else key = $"{type.ToString().ToLowerInvariant()} {ch}";
        Add(key, data.Length, 1);
    }

    public void Reset()
    {
        Lines.Clear();
        VariablesSent.Clear();
    }
}
