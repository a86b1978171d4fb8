/*
 * Decodes the login message and encodes the welcome, reading and writing protobuf fields by hand
 * with no generated classes. DevGameSession calls TryDecode on a login frame's body and, if it
 * gets a login, sends back what EncodeWelcome returns. Field numbers and wire types are fixed in
 * the code here, so a change to either message must be made here too.
 */
using Google.Protobuf;

namespace Vorn.DevServer;

/// <summary>
/// The demo's login (message type 1001, a "dino.Login" of content/proto/login.proto) and the answer the
/// server sends back (type 1002, a "dino.Welcome").
/// </summary>
public sealed record DevLogin(string Account, string Device, uint ClientVersion, string Language, long SentAt)
{
    public const ushort LoginType = 1001;
    public const ushort WelcomeType = 1002;

    /// <summary>Longest text field accepted; the login is a few short names.</summary>
    private const int MaxText = 256;

    /// <summary>Reads a login; null when the bytes are not one (unknown fields are skipped).</summary>
    public static DevLogin? TryDecode(ReadOnlySpan<byte> body)
    {
        // Fields absent from the bytes keep these values, so an empty body decodes to a login, not
        // to null.
        string account = string.Empty, device = string.Empty, language = string.Empty;
        uint version = 0;
        long sentAt = 0;
        try
        {
            CodedInputStream input = new(body.ToArray());
            for (uint tag; (tag = input.ReadTag()) != 0;)
            {
                // A known number with another wire type falls to the default case and is skipped,
                // not misread; a repeated field keeps its last value.
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    case 1 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        account = input.ReadString();
                        break;
                    case 2 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        device = input.ReadString();
                        break;
                    case 3 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                        version = input.ReadUInt32();
                        break;
                    case 4 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        language = input.ReadString();
                        break;
                    case 5 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                        sentAt = input.ReadInt64();
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }

        // Counts UTF-16 units: 256 passes, 257 makes the login null.
        if (account.Length > MaxText || device.Length > MaxText || language.Length > MaxText)
            return null;

        return new DevLogin(account, device, version, language, sentAt);
    }

    /// <summary>The welcome's bytes.</summary>
    public static byte[] EncodeWelcome(string greeting, uint sessions)
    {
        using MemoryStream bytes = new();
        CodedOutputStream output = new(bytes);
        // Default values are left out, as in proto3. Greeting hi with 3 sessions gives six bytes:
        // 0A 02 68 69 10 03.
        if (greeting.Length > 0)
        {
            output.WriteTag(1, WireFormat.WireType.LengthDelimited);
            output.WriteString(greeting);
        }

        if (sessions != 0)
        {
            output.WriteTag(2, WireFormat.WireType.Varint);
            output.WriteUInt32(sessions);
        }

        // The coded stream buffers its output; without the flush the array would miss bytes.
        output.Flush();
        return bytes.ToArray();
    }
}
