namespace VaskKrevlin.Core;

/// <summary>
/// Byte formats of the match protocol: the transport packet and every message payload.
/// Writers build a fresh buffer per call; readers never trust a count or length from the wire,
/// refuse enumeration bytes outside their range, and report every problem as a
/// <see cref="NetworkProtocolFormatException"/>.
/// </summary>
public static class NetworkProtocolSerializer
{
    public const byte CurrentProtocolVersion = 4;

    /// <summary>Both strings empty and no payload: the shortest packet the writer makes.</summary>
    public const int MinimumTransportPacketLength = 10;

    public const int BallEntrySize = 12;
    public const int PaddleEntrySize = 10;
    public const int BrickEntrySize = 4;

    public const int AbilityEntryHeaderSize = 7;
    public const int ProjectileEntrySize = 12;
    public const int EventEntrySize = 19;

    // ---- transport packet ------------------------------------------------------------------

    public static byte[] SerializeTransportPacket(NetworkPacketHeader header, byte[]? payload)
    {
        payload ??= Array.Empty<byte>();
        if (payload.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"A payload holds at most {ushort.MaxValue} bytes; this one has {payload.Length}.", nameof(payload));
        }

        var writer = new ProtocolWriter(MinimumTransportPacketLength + header.SessionId.Length + header.PlayerId.Length + payload.Length);
        WriteTransportPacket(writer, header, payload);
        return writer.ToArray();
    }

    /// <summary>
    /// The same bytes as <see cref="SerializeTransportPacket(NetworkPacketHeader, byte[])"/>, written into a
    /// buffer the caller keeps (grown when too small); answers the packet's length.
    /// </summary>
    public static int SerializeTransportPacket(NetworkPacketHeader header, ReadOnlySpan<byte> payload, ref byte[] buffer)
    {
        if (payload.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"A payload holds at most {ushort.MaxValue} bytes; this one has {payload.Length}.", nameof(payload));
        }

        var writer = ReusableWriter(buffer);
        WriteTransportPacket(writer, header, payload);
        buffer = writer.Buffer;
        return writer.Length;
    }

    private static void WriteTransportPacket(ProtocolWriter writer, in NetworkPacketHeader header, ReadOnlySpan<byte> payload)
    {
        writer.WriteByte(header.ProtocolVersion);
        writer.WriteByte((byte)header.PacketType);
        writer.WriteString(header.SessionId);
        writer.WriteString(header.PlayerId);
        writer.WriteUInt16(header.Sequence);
        writer.WriteUInt16(header.Tick);
        writer.WriteUInt16((ushort)payload.Length);
        writer.WriteBytes(payload);
    }

    [ThreadStatic]
    private static ProtocolWriter? reusableWriter;

    private static ProtocolWriter ReusableWriter(byte[] buffer)
    {
        var writer = reusableWriter ??= new ProtocolWriter();
        writer.Reset(buffer);
        return writer;
    }

    /// <summary>
    /// Never throws. False, with a default header and an empty payload, for a packet that is too
    /// short, has a malformed string, or declares more payload than it carries. Bytes after the
    /// payload are ignored; version and type are for the transport to check.
    /// </summary>
    public static bool TryDeserializeTransportPacket(byte[]? packetBytes, out NetworkPacketHeader header, out byte[] payload)
    {
        if (!TryReadTransportPacket(packetBytes, out var view))
        {
            header = default;
            payload = Array.Empty<byte>();
            return false;
        }

        header = view.ToHeader();
        payload = view.Payload.Length == 0 ? Array.Empty<byte>() : view.Payload.ToArray();
        return true;
    }

    /// <summary>
    /// <see cref="TryDeserializeTransportPacket"/> in place: the same checks, and nothing allocated; the view's
    /// spans point into <paramref name="packetBytes"/>.
    /// </summary>
    public static bool TryReadTransportPacket(ReadOnlySpan<byte> packetBytes, out TransportPacketView view)
    {
        view = default;
        if (packetBytes.Length < MinimumTransportPacketLength)
        {
            return false;
        }

        try
        {
            var reader = new ProtocolReader(packetBytes, "Transport packet");
            byte version = reader.ReadByte("protocol version");
            var type = (NetworkMessageType)reader.ReadByte("packet type");
            var sessionId = reader.ReadStringBytes("session id");
            var playerId = reader.ReadStringBytes("player id");
            ushort sequence = reader.ReadUInt16("sequence");
            ushort tick = reader.ReadUInt16("tick");
            ushort length = reader.ReadUInt16("payload length");
            var body = reader.ReadSpan(length, "payload");
            view = new TransportPacketView(version, type, sessionId, playerId, sequence, tick, body);
            return true;
        }
        catch (NetworkProtocolFormatException)
        {
            return false;
        }
    }

    /// <summary>True for the message types this build knows.</summary>
    public static bool IsKnownMessageType(NetworkMessageType type) =>
        type >= NetworkMessageType.Hello && type <= NetworkMessageType.Connectivity;

    // ---- handshake ---------------------------------------------------------------------------

    public static byte[] SerializeClientHello(NetworkClientHello hello)
    {
        var writer = new ProtocolWriter();
        writer.WriteString(hello.SessionId);
        writer.WriteString(hello.PlayerId);
        writer.WriteString(hello.PlayerToken);
        writer.WriteString(hello.ClientBuildVersion);
        writer.WriteByte(hello.ProtocolVersion);
        return writer.ToArray();
    }

    public static NetworkClientHello DeserializeClientHello(byte[]? payload)
    {
        var reader = Open(payload, "Hello");
        string sessionId = reader.ReadString("session id");
        string playerId = reader.ReadString("player id");
        string token = reader.ReadString("player token");
        string build = reader.ReadString("client build version");
        byte version = reader.ReadByte("protocol version");
        return new NetworkClientHello(sessionId, playerId, token, build, version);
    }

    /// <summary>
    /// The welcome carries both tickets, but only the receiving player's keeps its token: the other
    /// player's secret never leaves the server, whatever the caller passed in.
    /// </summary>
    public static byte[] SerializeServerWelcome(NetworkServerWelcome welcome)
    {
        var writer = new ProtocolWriter(128);
        writer.WriteString(welcome.AcceptedSessionId);
        writer.WriteByte((byte)welcome.AssignedPlayerSlot);
        writer.WriteByte(welcome.ServerTickRate);
        writer.WriteByte(welcome.SnapshotRate);
        writer.WriteUInt32(welcome.MatchSeed);
        SerializePlayerTicket(writer, welcome.BottomPlayerTicket, welcome.AssignedPlayerSlot == NetworkPlayerSlot.Bottom);
        SerializePlayerTicket(writer, welcome.TopPlayerTicket, welcome.AssignedPlayerSlot == NetworkPlayerSlot.Top);
        return writer.ToArray();
    }

    public static NetworkServerWelcome DeserializeServerWelcome(byte[]? payload)
    {
        var reader = Open(payload, "ServerWelcome");
        string sessionId = reader.ReadString("accepted session id");
        var slot = ReadSlot(ref reader, "assigned player slot");
        byte tickRate = reader.ReadByte("server tick rate");
        byte snapshotRate = reader.ReadByte("snapshot rate");
        uint seed = reader.ReadUInt32("match seed");
        var bottom = DeserializePlayerTicket(ref reader, "bottom ticket");
        var top = DeserializePlayerTicket(ref reader, "top ticket");
        return new NetworkServerWelcome(sessionId, slot, tickRate, snapshotRate, seed, bottom, top);
    }

    private static void SerializePlayerTicket(ProtocolWriter writer, NetworkPlayerConnectionTicket ticket, bool keepToken)
    {
        writer.WriteString(ticket.playerId);
        writer.WriteString(keepToken ? ticket.playerToken : string.Empty);
        writer.WriteByte((byte)ticket.playerSlot);
        WriteProfileSnapshot(writer, ticket.profile);
    }

    private static NetworkPlayerConnectionTicket DeserializePlayerTicket(ref ProtocolReader reader, string field)
    {
        string playerId = reader.ReadString(field + " player id");
        string token = reader.ReadString(field + " player token");
        var slot = ReadSlot(ref reader, field + " player slot");
        var profile = ReadProfileSnapshot(ref reader, field);
        return new NetworkPlayerConnectionTicket(slot, playerId, token, profile);
    }

    private static void WriteProfileSnapshot(ProtocolWriter writer, PlayerProfileSnapshot profile)
    {
        writer.WriteString(profile.displayName);
        writer.WriteString(profile.profileIconId);
        writer.WriteString(profile.profileBorderId);
        writer.WriteString(profile.rankId);
    }

    private static PlayerProfileSnapshot ReadProfileSnapshot(ref ProtocolReader reader, string field) => new(
        reader.ReadString(field + " display name"),
        reader.ReadString(field + " profile icon id"),
        reader.ReadString(field + " profile border id"),
        reader.ReadString(field + " rank id"));

    // ---- one-byte and fixed-size messages ----------------------------------------------------

    public static byte[] SerializeServerReject(ServerRejectReason reason) => new[] { (byte)reason };

    /// <summary>None for an empty payload; a reason this build does not know also reads as None.</summary>
    public static ServerRejectReason DeserializeServerReject(byte[]? payload)
    {
        if (payload == null || payload.Length == 0) return ServerRejectReason.None;
        byte value = payload[0];
        return value <= (byte)ServerRejectReason.NoActiveSession ? (ServerRejectReason)value : ServerRejectReason.None;
    }

    public static byte[] SerializePlayerSlot(NetworkPlayerSlot slot) => new[] { (byte)slot };

    /// <summary>None for an empty payload; a byte that names no slot is refused.</summary>
    public static NetworkPlayerSlot DeserializePlayerSlot(byte[]? payload)
    {
        if (payload == null || payload.Length == 0) return NetworkPlayerSlot.None;
        var reader = new ProtocolReader(payload, "AssignPlayerSlot");
        return ReadSlot(ref reader, "player slot");
    }

    public static byte[] SerializeStartMatch(ushort currentTick, ushort startTick)
    {
        var writer = new ProtocolWriter(4);
        writer.WriteUInt16(currentTick);
        writer.WriteUInt16(startTick);
        return writer.ToArray();
    }

    public static (ushort currentTick, ushort startTick) DeserializeStartMatch(byte[]? payload)
    {
        var reader = Open(payload, "StartMatch");
        ushort current = reader.ReadUInt16("current tick");
        ushort start = reader.ReadUInt16("start tick");
        return (current, start);
    }

    public static byte[] SerializeWinningFaction(BrickFaction faction) => new[] { (byte)faction };

    /// <summary>Neutral for an empty payload; a byte that names no faction is refused.</summary>
    public static BrickFaction DeserializeWinningFaction(byte[]? payload)
    {
        if (payload == null || payload.Length == 0) return BrickFaction.Neutral;
        var reader = new ProtocolReader(payload, "GameOver");
        return ReadFaction(ref reader, "winning faction");
    }

    public static byte[] SerializeConnectivitySnapshot(NetworkConnectivitySnapshot snapshot)
    {
        var writer = new ProtocolWriter(4);
        WriteConnectivitySnapshot(writer, snapshot);
        return writer.ToArray();
    }

    /// <summary>The same bytes into a buffer the caller keeps (grown when too small); answers the length.</summary>
    public static int SerializeConnectivitySnapshot(NetworkConnectivitySnapshot snapshot, ref byte[] buffer)
    {
        var writer = ReusableWriter(buffer);
        WriteConnectivitySnapshot(writer, snapshot);
        buffer = writer.Buffer;
        return writer.Length;
    }

    private static void WriteConnectivitySnapshot(ProtocolWriter writer, in NetworkConnectivitySnapshot snapshot)
    {
        writer.WriteUInt16(snapshot.bottomPacketIntervalMilliseconds);
        writer.WriteUInt16(snapshot.topPacketIntervalMilliseconds);
    }

    public static NetworkConnectivitySnapshot DeserializeConnectivitySnapshot(byte[]? payload)
    {
        var reader = Open(payload, "Connectivity");
        ushort bottom = reader.ReadUInt16("bottom interval");
        ushort top = reader.ReadUInt16("top interval");
        return new NetworkConnectivitySnapshot(bottom, top);
    }

    public static byte[] SerializeInputPacket(NetworkInputPacket packet)
    {
        var writer = new ProtocolWriter(18);
        writer.WriteUInt16(packet.sourceTick);
        writer.WriteSByte(packet.moveInput);
        writer.WriteSByte(packet.aimX);
        writer.WriteSByte(packet.aimY);
        writer.WriteInt16(packet.pointerPositionX);
        writer.WriteInt16(packet.pointerPositionY);
        writer.WriteInt16(packet.swipeX);
        writer.WriteInt16(packet.swipeY);
        writer.WriteInt16(packet.paddlePositionX);
        writer.WriteInt16(packet.paddleVelocityX);
        writer.WriteByte(packet.flags);
        return writer.ToArray();
    }

    public static NetworkInputPacket DeserializeInputPacket(byte[]? payload)
    {
        var reader = Open(payload, "InputSample");
        return new NetworkInputPacket
        {
            sourceTick = reader.ReadUInt16("source tick"),
            moveInput = reader.ReadSByte("move input"),
            aimX = reader.ReadSByte("aim x"),
            aimY = reader.ReadSByte("aim y"),
            pointerPositionX = reader.ReadInt16("pointer x"),
            pointerPositionY = reader.ReadInt16("pointer y"),
            swipeX = reader.ReadInt16("swipe x"),
            swipeY = reader.ReadInt16("swipe y"),
            paddlePositionX = reader.ReadInt16("paddle x"),
            paddleVelocityX = reader.ReadInt16("paddle velocity"),
            flags = reader.ReadByte("flags"),
        };
    }

    // ---- match description -------------------------------------------------------------------

    public static byte[] SerializeMatchDescriptor(NetworkMatchDescriptor descriptor)
    {
        var writer = new ProtocolWriter(192);
        writer.WriteString(descriptor.matchId);
        writer.WriteByte((byte)descriptor.playerMode);
        writer.WriteByte((byte)descriptor.gameType);
        writer.WriteByte((byte)descriptor.sessionState);
        writer.WriteByte(descriptor.connectedPlayers);
        writer.WriteByte(descriptor.maxPlayers);
        WritePlayerIdentity(writer, descriptor.bottomPlayerIdentity);
        WritePlayerIdentity(writer, descriptor.topPlayerIdentity);
        WriteWardenVisuals(writer, descriptor.bottomWardenVisuals);
        WriteWardenVisuals(writer, descriptor.topWardenVisuals);
        WriteBrickVisuals(writer, descriptor.bottomBrickVisuals);
        WriteBrickVisuals(writer, descriptor.topBrickVisuals);
        WriteKrevlinVisuals(writer, descriptor.bottomKrevlinVisuals);
        WriteKrevlinVisuals(writer, descriptor.topKrevlinVisuals);
        WriteFalloutVisuals(writer, descriptor.bottomFalloutVisuals);
        WriteFalloutVisuals(writer, descriptor.topFalloutVisuals);
        WriteFieldVisuals(writer, descriptor.bottomFieldVisuals);
        WriteFieldVisuals(writer, descriptor.topFieldVisuals);
        return writer.ToArray();
    }

    public static NetworkMatchDescriptor DeserializeMatchDescriptor(byte[]? payload)
    {
        var reader = Open(payload, "MatchConfig");
        var descriptor = new NetworkMatchDescriptor { matchId = reader.ReadString("match id") };
        byte mode = reader.ReadByte("player mode");
        if (mode > (byte)PlayerMode.OnlinePvP) throw reader.Error($"player mode {mode} is unknown");
        descriptor.playerMode = (PlayerMode)mode;
        byte gameType = reader.ReadByte("game type");
        if (gameType > (byte)GameType.DualBall) throw reader.Error($"game type {gameType} is unknown");
        descriptor.gameType = (GameType)gameType;
        byte sessionState = reader.ReadByte("session state");
        if (sessionState > (byte)NetworkSessionState.Failed) throw reader.Error($"session state {sessionState} is unknown");
        descriptor.sessionState = (NetworkSessionState)sessionState;
        descriptor.connectedPlayers = reader.ReadByte("connected players");
        descriptor.maxPlayers = reader.ReadByte("max players");
        descriptor.bottomPlayerIdentity = ReadPlayerIdentity(ref reader, "bottom identity");
        descriptor.topPlayerIdentity = ReadPlayerIdentity(ref reader, "top identity");
        descriptor.bottomWardenVisuals = ReadWardenVisuals(ref reader, "bottom");
        descriptor.topWardenVisuals = ReadWardenVisuals(ref reader, "top");
        descriptor.bottomBrickVisuals = ReadBrickVisuals(ref reader, "bottom");
        descriptor.topBrickVisuals = ReadBrickVisuals(ref reader, "top");
        descriptor.bottomKrevlinVisuals = ReadKrevlinVisuals(ref reader, "bottom");
        descriptor.topKrevlinVisuals = ReadKrevlinVisuals(ref reader, "top");
        descriptor.bottomFalloutVisuals = ReadFalloutVisuals(ref reader, "bottom");
        descriptor.topFalloutVisuals = ReadFalloutVisuals(ref reader, "top");
        descriptor.bottomFieldVisuals = ReadFieldVisuals(ref reader, "bottom");
        descriptor.topFieldVisuals = ReadFieldVisuals(ref reader, "top");
        return descriptor;
    }

    private static void WritePlayerIdentity(ProtocolWriter writer, NetworkPlayerIdentity identity)
    {
        writer.WriteByte((byte)identity.playerSlot);
        writer.WriteString(identity.playerId);
        WriteProfileSnapshot(writer, identity.profile);
    }

    private static NetworkPlayerIdentity ReadPlayerIdentity(ref ProtocolReader reader, string field)
    {
        var slot = ReadSlot(ref reader, field + " slot");
        string playerId = reader.ReadString(field + " player id");
        var profile = ReadProfileSnapshot(ref reader, field);
        return new NetworkPlayerIdentity(slot, playerId, profile);
    }

    private static void WriteWardenVisuals(ProtocolWriter writer, WardenVisualLoadout loadout)
    {
        var clean = loadout.Sanitized();
        writer.WriteString(clean.wardenId);
        writer.WriteString(clean.wardenSkinId);
    }

    private static WardenVisualLoadout ReadWardenVisuals(ref ProtocolReader reader, string side)
    {
        string wardenId = reader.ReadString(side + " warden id");
        string skinId = reader.ReadString(side + " warden skin");
        return new WardenVisualLoadout(wardenId, skinId);
    }

    private static void WriteBrickVisuals(ProtocolWriter writer, BrickVisualLoadout loadout) => writer.WriteString(loadout.Sanitized().brickSkinId);
    private static void WriteKrevlinVisuals(ProtocolWriter writer, KrevlinVisualLoadout loadout) => writer.WriteString(loadout.Sanitized().krevlinSkinId);
    private static void WriteFalloutVisuals(ProtocolWriter writer, FalloutVisualLoadout loadout) => writer.WriteString(loadout.Sanitized().falloutSkinId);
    private static void WriteFieldVisuals(ProtocolWriter writer, FieldVisualLoadout loadout) => writer.WriteString(loadout.Sanitized().fieldSkinId);

    // Reading rebuilds each loadout through its constructor, which normalises like Sanitized().
    private static BrickVisualLoadout ReadBrickVisuals(ref ProtocolReader reader, string side) => new(reader.ReadString(side + " brick skin"));
    private static KrevlinVisualLoadout ReadKrevlinVisuals(ref ProtocolReader reader, string side) => new(reader.ReadString(side + " krevlin skin"));
    private static FalloutVisualLoadout ReadFalloutVisuals(ref ProtocolReader reader, string side) => new(reader.ReadString(side + " fallout skin"));
    private static FieldVisualLoadout ReadFieldVisuals(ref ProtocolReader reader, string side) => new(reader.ReadString(side + " field skin"));

    // ---- snapshot ----------------------------------------------------------------------------

    /// <summary>Exact size of a snapshot's payload, for buffers and benchmarks.</summary>
    public static int GetSerializedSnapshotSize(NetworkSnapshot snapshot)
    {
        int size = 2 + 12;
        size += BallEntrySize * (snapshot.balls?.Length ?? 0);
        size += PaddleEntrySize * (snapshot.paddles?.Length ?? 0);
        size += BrickEntrySize * (snapshot.bricks?.Length ?? 0);
        if (snapshot.abilities != null)
        {
            foreach (var ability in snapshot.abilities)
            {
                size += AbilityEntryHeaderSize + (ability.payload?.Length ?? 0);
            }
        }

        size += ProjectileEntrySize * (snapshot.abilityProjectiles?.Length ?? 0);
        size += EventEntrySize * (snapshot.gameplayEvents?.Length ?? 0);
        return size;
    }

    public static byte[] SerializeSnapshot(NetworkSnapshot snapshot)
    {
        var writer = new ProtocolWriter(GetSerializedSnapshotSize(snapshot));
        WriteSnapshot(writer, snapshot);
        return writer.ToArray();
    }

    /// <summary>
    /// The same bytes as <see cref="SerializeSnapshot(NetworkSnapshot)"/>, written into a buffer the caller keeps
    /// (grown when too small); answers the payload's length.
    /// </summary>
    public static int SerializeSnapshot(NetworkSnapshot snapshot, ref byte[] buffer)
    {
        var writer = ReusableWriter(buffer);
        WriteSnapshot(writer, snapshot);
        buffer = writer.Buffer;
        return writer.Length;
    }

    private static void WriteSnapshot(ProtocolWriter writer, in NetworkSnapshot snapshot)
    {
        writer.WriteUInt16(snapshot.tick);
        WriteBallStates(writer, snapshot.balls);
        WritePaddleStates(writer, snapshot.paddles);
        WriteBrickStates(writer, snapshot.bricks);
        WriteAbilityStates(writer, snapshot.abilities);
        WriteAbilityProjectileStates(writer, snapshot.abilityProjectiles);
        WriteGameplayEventStates(writer, snapshot.gameplayEvents);
    }

    public static NetworkSnapshot DeserializeSnapshot(byte[]? payload)
    {
        var reader = Open(payload, "Snapshot");
        var snapshot = new NetworkSnapshot { tick = reader.ReadUInt16("tick") };
        snapshot.balls = ReadBallStates(ref reader);
        snapshot.paddles = ReadPaddleStates(ref reader);
        snapshot.bricks = ReadBrickStates(ref reader);
        snapshot.abilities = ReadAbilityStates(ref reader);
        snapshot.abilityProjectiles = ReadAbilityProjectileStates(ref reader);
        snapshot.gameplayEvents = ReadGameplayEventStates(ref reader);
        return snapshot;
    }

    private static void WriteCount(ProtocolWriter writer, int count, string list)
    {
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException($"A {list} list holds at most {ushort.MaxValue} entries; this one has {count}.");
        }

        writer.WriteUInt16((ushort)count);
    }

    private static void WriteBallStates(ProtocolWriter writer, NetworkBallState[]? balls)
    {
        WriteCount(writer, balls?.Length ?? 0, "ball");
        if (balls == null) return;
        foreach (var ball in balls)
        {
            writer.WriteByte(ball.ballId);
            writer.WriteInt16(ball.positionX);
            writer.WriteInt16(ball.positionY);
            writer.WriteInt16(ball.velocityX);
            writer.WriteInt16(ball.velocityY);
            writer.WriteUInt16(ball.damage);
            writer.WriteByte(ball.flags);
        }
    }

    private static NetworkBallState[] ReadBallStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(BallEntrySize, "ball");
        var balls = count == 0 ? Array.Empty<NetworkBallState>() : new NetworkBallState[count];
        for (int i = 0; i < count; i++)
        {
            balls[i] = new NetworkBallState
            {
                ballId = reader.ReadByte("ball id"),
                positionX = reader.ReadInt16("ball position x"),
                positionY = reader.ReadInt16("ball position y"),
                velocityX = reader.ReadInt16("ball velocity x"),
                velocityY = reader.ReadInt16("ball velocity y"),
                damage = reader.ReadUInt16("ball damage"),
                flags = reader.ReadByte("ball flags"),
            };
            CheckFaction(ref reader, balls[i].flags & NetworkPacker.BallFactionMask, "ball");
        }

        return balls;
    }

    private static void WritePaddleStates(ProtocolWriter writer, NetworkPaddleState[]? paddles)
    {
        WriteCount(writer, paddles?.Length ?? 0, "paddle");
        if (paddles == null) return;
        foreach (var paddle in paddles)
        {
            writer.WriteInt16(paddle.positionX);
            writer.WriteInt16(paddle.positionY);
            writer.WriteInt16(paddle.velocityX);
            writer.WriteInt16(paddle.velocityY);
            writer.WriteSByte(paddle.moveInput);
            writer.WriteByte(paddle.flags);
        }
    }

    private static NetworkPaddleState[] ReadPaddleStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(PaddleEntrySize, "paddle");
        var paddles = count == 0 ? Array.Empty<NetworkPaddleState>() : new NetworkPaddleState[count];
        for (int i = 0; i < count; i++)
        {
            paddles[i] = new NetworkPaddleState
            {
                positionX = reader.ReadInt16("paddle position x"),
                positionY = reader.ReadInt16("paddle position y"),
                velocityX = reader.ReadInt16("paddle velocity x"),
                velocityY = reader.ReadInt16("paddle velocity y"),
                moveInput = reader.ReadSByte("paddle move input"),
                flags = reader.ReadByte("paddle flags"),
            };
            CheckFaction(ref reader, (paddles[i].flags & NetworkPacker.PaddleFactionMask) >> 2, "paddle");
        }

        return paddles;
    }

    private static void WriteBrickStates(ProtocolWriter writer, NetworkBrickState[]? bricks)
    {
        WriteCount(writer, bricks?.Length ?? 0, "brick");
        if (bricks == null) return;
        foreach (var brick in bricks)
        {
            writer.WriteByte(brick.brickId);
            writer.WriteByte(brick.flags);
            writer.WriteUInt16(brick.health);
        }
    }

    private static NetworkBrickState[] ReadBrickStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(BrickEntrySize, "brick");
        var bricks = count == 0 ? Array.Empty<NetworkBrickState>() : new NetworkBrickState[count];
        for (int i = 0; i < count; i++)
        {
            bricks[i] = new NetworkBrickState
            {
                brickId = reader.ReadByte("brick id"),
                flags = reader.ReadByte("brick flags"),
                health = reader.ReadUInt16("brick health"),
            };
            // Nine rows of five: a larger id names no brick and would decode to a row that does not exist.
            if (bricks[i].brickId >= NetworkSnapshotDecoder.BrickIdCount) throw reader.Error($"brick id {bricks[i].brickId} is past the court");
            CheckFaction(ref reader, bricks[i].flags & NetworkPacker.BrickFactionMask, "brick");
            int tier = (bricks[i].flags & NetworkPacker.BrickTierMask) >> 2;
            if (tier > (int)BrickTier.Tier3) throw reader.Error($"brick tier {tier} is unknown");
        }

        return bricks;
    }

    private static void WriteAbilityStates(ProtocolWriter writer, NetworkWardenAbilityState[]? abilities)
    {
        WriteCount(writer, abilities?.Length ?? 0, "ability");
        if (abilities == null) return;
        foreach (var ability in abilities)
        {
            byte[] payload = ability.payload ?? Array.Empty<byte>();
            if (payload.Length > ushort.MaxValue)
            {
                throw new ArgumentException($"An ability payload holds at most {ushort.MaxValue} bytes.");
            }

            writer.WriteByte((byte)ability.playerSlot);
            writer.WriteByte((byte)ability.abilityId);
            writer.WriteByte((byte)ability.state);
            writer.WriteUInt16(ability.cooldownRemainingTicks);
            writer.WriteUInt16((ushort)payload.Length);
            writer.WriteBytes(payload);
        }
    }

    private static NetworkWardenAbilityState[] ReadAbilityStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(AbilityEntryHeaderSize, "ability");
        var abilities = count == 0 ? Array.Empty<NetworkWardenAbilityState>() : new NetworkWardenAbilityState[count];
        for (int i = 0; i < count; i++)
        {
            byte slot = reader.ReadByte("ability player slot");
            if (slot > (byte)NetworkPlayerSlot.Spectator) throw reader.Error($"ability player slot {slot} is unknown");
            byte kind = reader.ReadByte("ability id");
            if (kind > (byte)WardenAbilityKind.Disrupt) throw reader.Error($"ability kind {kind} is unknown");
            byte state = reader.ReadByte("ability state");
            if (state > (byte)WardenAbilityState.Active) throw reader.Error($"ability state {state} is unknown");
            ushort cooldown = reader.ReadUInt16("ability cooldown");
            ushort length = reader.ReadUInt16("ability payload length");
            abilities[i] = new NetworkWardenAbilityState
            {
                playerSlot = slot,
                abilityId = kind,
                state = state,
                cooldownRemainingTicks = cooldown,
                payload = reader.ReadBytes(length, "ability payload"),
            };
        }

        return abilities;
    }

    private static void WriteAbilityProjectileStates(ProtocolWriter writer, NetworkAbilityProjectileState[]? projectiles)
    {
        WriteCount(writer, projectiles?.Length ?? 0, "projectile");
        if (projectiles == null) return;
        foreach (var projectile in projectiles)
        {
            writer.WriteUInt16(projectile.projectileId);
            writer.WriteByte((byte)projectile.ownerSlot);
            writer.WriteByte(projectile.projectileDefinitionId);
            writer.WriteInt16(projectile.positionX);
            writer.WriteInt16(projectile.positionY);
            writer.WriteInt16(projectile.velocityX);
            writer.WriteInt16(projectile.velocityY);
        }
    }

    private static NetworkAbilityProjectileState[] ReadAbilityProjectileStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(ProjectileEntrySize, "projectile");
        var projectiles = count == 0 ? Array.Empty<NetworkAbilityProjectileState>() : new NetworkAbilityProjectileState[count];
        for (int i = 0; i < count; i++)
        {
            ushort id = reader.ReadUInt16("projectile id");
            byte owner = reader.ReadByte("projectile owner slot");
            if (owner > (byte)NetworkPlayerSlot.Spectator) throw reader.Error($"projectile owner slot {owner} is unknown");
            byte definition = reader.ReadByte("projectile definition id");
            if (definition > (byte)WardenAbilityProjectileKind.Disrupt) throw reader.Error($"projectile kind {definition} is unknown");
            projectiles[i] = new NetworkAbilityProjectileState
            {
                projectileId = id,
                ownerSlot = owner,
                projectileDefinitionId = definition,
                positionX = reader.ReadInt16("projectile position x"),
                positionY = reader.ReadInt16("projectile position y"),
                velocityX = reader.ReadInt16("projectile velocity x"),
                velocityY = reader.ReadInt16("projectile velocity y"),
            };
        }

        return projectiles;
    }

    private static void WriteGameplayEventStates(ProtocolWriter writer, NetworkGameplayEventState[]? events)
    {
        WriteCount(writer, events?.Length ?? 0, "event");
        if (events == null) return;
        foreach (var gameplayEvent in events)
        {
            writer.WriteUInt32(gameplayEvent.eventId);
            writer.WriteUInt16(gameplayEvent.tick);
            writer.WriteByte((byte)gameplayEvent.eventKind);
            writer.WriteByte(gameplayEvent.ballId);
            writer.WriteByte(gameplayEvent.subjectId);
            writer.WriteInt16(gameplayEvent.positionX);
            writer.WriteInt16(gameplayEvent.positionY);
            writer.WriteInt16(gameplayEvent.normalX);
            writer.WriteInt16(gameplayEvent.normalY);
            writer.WriteUInt16(gameplayEvent.amount);
        }
    }

    private static NetworkGameplayEventState[] ReadGameplayEventStates(ref ProtocolReader reader)
    {
        int count = reader.ReadCount(EventEntrySize, "event");
        var events = count == 0 ? Array.Empty<NetworkGameplayEventState>() : new NetworkGameplayEventState[count];
        for (int i = 0; i < count; i++)
        {
            uint id = reader.ReadUInt32("event id");
            ushort tick = reader.ReadUInt16("event tick");
            byte kind = reader.ReadByte("event kind");
            if (kind > (byte)NetworkGameplayEventKind.ServeLaunched) throw reader.Error($"event kind {kind} is unknown");
            events[i] = new NetworkGameplayEventState
            {
                eventId = id,
                tick = tick,
                eventKind = kind,
                ballId = reader.ReadByte("event ball id"),
                subjectId = reader.ReadByte("event subject id"),
                positionX = reader.ReadInt16("event position x"),
                positionY = reader.ReadInt16("event position y"),
                normalX = reader.ReadInt16("event normal x"),
                normalY = reader.ReadInt16("event normal y"),
                amount = reader.ReadUInt16("event amount"),
            };
        }

        return events;
    }

    // ---- shared checks -----------------------------------------------------------------------

    private static ProtocolReader Open(byte[]? payload, string context)
    {
        if (payload == null)
        {
            throw new NetworkProtocolFormatException($"{context} payload is missing.");
        }

        return new ProtocolReader(payload, context);
    }

    private static NetworkPlayerSlot ReadSlot(ref ProtocolReader reader, string field)
    {
        byte value = reader.ReadByte(field);
        if (value > (byte)NetworkPlayerSlot.Spectator) throw reader.Error($"{field} {value} is unknown");
        return (NetworkPlayerSlot)value;
    }

    private static BrickFaction ReadFaction(ref ProtocolReader reader, string field)
    {
        byte value = reader.ReadByte(field);
        if (value > (byte)BrickFaction.Neutral) throw reader.Error($"{field} {value} is unknown");
        return (BrickFaction)value;
    }

    private static void CheckFaction(ref ProtocolReader reader, int faction, string entry)
    {
        if (faction > (int)BrickFaction.Neutral) throw reader.Error($"{entry} faction {faction} is unknown");
    }
}
