/*
 * Checks the signed ticket that lets a device join a relayed match: issuing, decoding from text,
 * verifying, and each way verification can fail. JoinTicketIssuer makes tickets from a fixed
 * clock, while some tests build a JoinTicket directly and sign it, to get at the raw bytes. Verify
 * takes the current time as an argument, so expiry is tested without waiting.
 */
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Tests.Relay;

public class JoinTicketTests
{
    private static readonly byte[] Key = RelaySigningKey.Generate();
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 5, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("0047", RelayRole.Host, 5)]
    [InlineData("Zoë Bront's table", RelayRole.Client, 2)]
    [InlineData("a-match-id-of-exactly-sixty-four-bytes-0123456789-0123456789-ab", RelayRole.Client, 255)]
    public void An_issued_ticket_reads_back_with_every_field_until_it_expires(string matchId, RelayRole role, int seats)
    {
        var issuer = new JoinTicketIssuer(Key, TimeSpan.FromMinutes(2), new FixedTime(Now));

        var text = issuer.Issue(matchId, role, seats);

        Assert.True(JoinTicket.TryDecodeText(text, out var bytes));
        // The text is base64url without padding, so it can travel in a URL unescaped.
        Assert.DoesNotContain(text, c => c is '+' or '/' or '=');
        // The lifetime is 120 seconds: the ticket is good at second 119 and already expired at
        // exactly second 120, as the last assertion shows.
        Assert.Null(JoinTicket.Verify(bytes, Key, Now.AddSeconds(119).ToUnixTimeSeconds(), out var ticket));
        Assert.Equal((matchId, role, seats, Now.AddMinutes(2).ToUnixTimeSeconds()), (ticket!.MatchId, ticket.Role, ticket.SeatCount, ticket.ExpiresAt));
        // Two tickets issued with equal arguments still differ in id, which is what lets a used
        // ticket be told from a new one.
        Assert.NotEqual(ticket.TicketId, Read(issuer.Issue(matchId, role, seats)).TicketId);
        Assert.Equal(RelayRefusal.Expired, JoinTicket.Verify(bytes, Key, Now.AddMinutes(2).ToUnixTimeSeconds(), out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(TableProtocol.Version)]
    [InlineData(JoinTicket.MaxProtocolVersion)]
    public void A_ticket_carries_the_table_protocol_of_the_device_it_was_issued_to(int protocol)
    {
        var issuer = new JoinTicketIssuer(Key, TimeSpan.FromMinutes(2), new FixedTime(Now));

        Assert.Equal(protocol, Read(issuer.Issue("0047", RelayRole.Client, 4, protocol)).ProtocolVersion);
    }

    [Fact]
    public void A_ticket_in_the_format_before_the_table_protocol_was_carried_is_refused_as_malformed()
    {
        var bytes = new JoinTicket("0047", RelayRole.Client, 4, Guid.NewGuid(), Now.AddMinutes(1).ToUnixTimeSeconds()).ToSignedBytes(Key);
        // The first format: version 1 and no protocol byte, signed as such.
        var old = bytes[..^33];
        // Cutting 33 bytes removed the 32-byte HMAC-SHA256 signature and the protocol byte just
        // before it.
        old[0] = 1;
        var signed = new byte[old.Length + 32];
        old.CopyTo(signed, 0);
        // Signed with the right key, so the refusal must come from the format; a wrong signature
        // would give BadSignature instead.
        System.Security.Cryptography.HMACSHA256.HashData(Key, old, signed.AsSpan(old.Length));

        Assert.Equal(RelayRefusal.Malformed, JoinTicket.Verify(signed, Key, Now.ToUnixTimeSeconds(), out _));
    }

    [Fact]
    public void Changing_any_single_bit_or_the_length_of_a_ticket_makes_it_refused()
    {
        var bytes = new JoinTicket("0047", RelayRole.Client, 4, Guid.NewGuid(), Now.AddMinutes(1).ToUnixTimeSeconds()).ToSignedBytes(Key);
        var now = Now.ToUnixTimeSeconds();

        // Walks every bit: i = 10 flips bit 2 of byte 1, an XOR with 4.
        for (var i = 0; i < bytes.Length * 8; i++)
        {
            var altered = bytes.ToArray();
            altered[i / 8] ^= (byte)(1 << (i % 8));
            // Both refusals are accepted, since some bits spoil the layout and others only the
            // signature.
            Assert.Contains(JoinTicket.Verify(altered, Key, now, out var t), new RelayRefusal?[] { RelayRefusal.BadSignature, RelayRefusal.Malformed });
            Assert.Null(t);
        }
        Assert.Equal(RelayRefusal.Malformed, JoinTicket.Verify(bytes[..^1], Key, now, out _));
        Assert.Equal(RelayRefusal.Malformed, JoinTicket.Verify([.. bytes, 0], Key, now, out _));
        Assert.Equal(RelayRefusal.BadSignature, JoinTicket.Verify(bytes, RelaySigningKey.Generate(), now, out _));
        Assert.False(JoinTicket.TryDecodeText("not base64url!", out _));
    }

    [Fact]
    public void A_key_shorter_than_32_bytes_is_refused_for_signing_and_checking()
    {
        Assert.Throws<ArgumentException>(() => new JoinTicketIssuer(new byte[31], TimeSpan.FromMinutes(1)));
        Assert.Throws<ArgumentException>(() => new Backend.Relay.RelayServer().Start(0, new byte[16]));
    }

    /// <summary>
    /// Ignores both results, so a ticket that fails to verify comes back as null and breaks the
    /// caller's assertion.
    /// </summary>
    private static JoinTicket Read(string text)
    {
        JoinTicket.TryDecodeText(text, out var bytes);
        JoinTicket.Verify(bytes, Key, Now.ToUnixTimeSeconds(), out var ticket);
        return ticket!;
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
