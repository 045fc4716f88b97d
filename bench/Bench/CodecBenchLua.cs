/*
 * Supplies the Lua side of a codec benchmark as one chunk of text. Running it sets the globals
 * protoIn (a schema per message key), messages (one sample per key) and the bench functions; the
 * encoders, decoders and builders stay local and are reached through those functions. benchEncode
 * and benchEncodeOf repeat an encoder n times, benchDecode repeats a decoder over bytes already
 * made, and benchTables codes a message once, then builds its table n times. The keys '1.1' to
 * '1.5' tie these tables together, so a new shape needs an entry in each. The bench functions
 * return the last result, nil when n is 0.
 */
namespace Bench;

/// <summary>
/// The benchmark's schemas and messages, the same messages coded by hand with string.pack/unpack, and the decoded
/// tables built alone.
/// </summary>
internal static class CodecBenchLua
{
    /// <summary>
    /// Encodings open with two bytes, the halves of the key, so decoders start at position 3 (Lua
    /// counts from 1). Fields are little-endian and unpadded, and lengths and counts are u16, so
    /// none can pass 65535: '1.1' takes 41 bytes, '1.3' with 1000 numbers 2 + 2 + 4000 = 4004.
    /// string.unpack returns the next position after the values, so '1.3' must clear v[n + 1], and
    /// the loops of '1.4' and '1.5' carry pos onward. sliceFormats builds a format once per count
    /// and keeps it. Map entries come in the order of next, so the bytes of '1.5' have no fixed
    /// order.
    /// </summary>
    public const string Chunk = """
        local function field(name, pos, kind, extra)
          local d = extra or {}
          d.name, d.pos, d.kind = name, pos, kind
          return d
        end
        local item = { kind = 'struct', fields = {
          field('id', 1, 'int32'), field('hp', 2, 'int16'), field('name', 3, 'string') } }
        protoIn = {
          ['1.1'] = { field('b', 1, 'bool'), field('i8', 2, 'int8'), field('i16', 3, 'int16'), field('i32', 4, 'int32'),
                      field('i64', 5, 'int64'), field('u8', 6, 'uint8'), field('u16', 7, 'uint16'),
                      field('u32', 8, 'uint32'), field('u64', 9, 'uint64'), field('f64', 10, 'float64') },
          ['1.2'] = { field('title', 1, 'string'), field('body', 2, 'string'), field('sender', 3, 'string') },
          ['1.3'] = { field('v', 1, 'slice', { elem = { kind = 'int32' } }) },
          ['1.4'] = { field('items', 1, 'slice', { elem = item }) },
          ['1.5'] = { field('m', 1, 'map', { key = { kind = 'string' }, elem = { kind = 'int32' } }) },
        }

        local ints, items, map = {}, {}, {}
        for i = 1, 1000 do ints[i] = i * 7919 - 4000000 end
        for i = 1, 100 do items[i] = { id = i * 1000, hp = i * 3, name = 'unit ' .. i } end
        for i = 1, 100 do map['player' .. i] = i * 17 end
        messages = {
          ['1.1'] = { b = true, i8 = -7, i16 = 1234, i32 = -123456, i64 = 1 << 40, u8 = 200, u16 = 60000,
                      u32 = 4000000000, u64 = -2, f64 = 0.125 },
          ['1.2'] = { title = 'Daily reward', body = 'You received 300 gold and two keys.', sender = 'Guild master' },
          ['1.3'] = { v = ints },
          ['1.4'] = { items = items },
          ['1.5'] = { m = map },
        }

        local pack, unpack, concat = string.pack, string.unpack, table.concat
        local sliceFormats = setmetatable({}, { __index = function(t, n)
          local f = '<' .. string.rep('i4', n)
          t[n] = f
          return f
        end })

        local encoders = {
          ['1.1'] = function(m)
            return pack('<BBBbhi4i8BHI4i8d', 1, 1, m.b and 1 or 0, m.i8, m.i16, m.i32, m.i64, m.u8, m.u16, m.u32, m.u64, m.f64)
          end,
          ['1.2'] = function(m) return pack('<BBs2s2s2', 1, 2, m.title, m.body, m.sender) end,
          ['1.3'] = function(m)
            local v = m.v
            local n = #v
            return pack('<BBI2', 1, 3, n) .. pack(sliceFormats[n], table.unpack(v, 1, n))
          end,
          ['1.4'] = function(m)
            local v = m.items
            local parts = { pack('<BBI2', 1, 4, #v) }
            for i = 1, #v do
              local it = v[i]
              parts[i + 1] = pack('<i4i2s2', it.id, it.hp, it.name)
            end
            return concat(parts)
          end,
          ['1.5'] = function(m)
            local parts, n = { '' }, 0
            for k, v in next, m.m do
              n = n + 1
              parts[n + 1] = pack('<s2i4', k, v)
            end
            parts[1] = pack('<BBI2', 1, 5, n)
            return concat(parts)
          end,
        }

        local decoders = {
          ['1.1'] = function(s)
            local b, i8, i16, i32, i64, u8, u16, u32, u64, f64 = unpack('<Bbhi4i8BHI4i8d', s, 3)
            return { b = b == 1, i8 = i8, i16 = i16, i32 = i32, i64 = i64, u8 = u8, u16 = u16, u32 = u32, u64 = u64, f64 = f64 }
          end,
          ['1.2'] = function(s)
            local title, body, sender = unpack('<s2s2s2', s, 3)
            return { title = title, body = body, sender = sender }
          end,
          ['1.3'] = function(s)
            local n, pos = unpack('<I2', s, 3)
            local v = { unpack(sliceFormats[n], s, pos) }
            v[n + 1] = nil
            return { v = v }
          end,
          ['1.4'] = function(s)
            local n, pos = unpack('<I2', s, 3)
            local v = {}
            for i = 1, n do
              local id, hp, name
              id, hp, name, pos = unpack('<i4i2s2', s, pos)
              v[i] = { id = id, hp = hp, name = name }
            end
            return { items = v }
          end,
          ['1.5'] = function(s)
            local n, pos = unpack('<I2', s, 3)
            local m = {}
            for i = 1, n do
              local k, v
              k, v, pos = unpack('<s2i4', s, pos)
              m[k] = v
            end
            return { m = m }
          end,
        }

        -- The decoded tables built from values already at hand, with constructors that size them as they are
        -- made: the least time any decoder that hands back script tables can take (it must make at least these).
        local tunpack = table.unpack
        local builders = {
          ['1.1'] = function(d, n)
            local b, i8, i16, i32, i64, u8, u16, u32, u64, f64 = d.b, d.i8, d.i16, d.i32, d.i64, d.u8, d.u16, d.u32, d.u64, d.f64
            local t
            for i = 1, n do
              t = { b = b, i8 = i8, i16 = i16, i32 = i32, i64 = i64, u8 = u8, u16 = u16, u32 = u32, u64 = u64, f64 = f64 }
            end
            return t
          end,
          ['1.2'] = function(d, n)
            local title, body, sender = d.title, d.body, d.sender
            local t
            for i = 1, n do t = { title = title, body = body, sender = sender } end
            return t
          end,
          ['1.3'] = function(d, n)
            local v, m = d.v, #d.v
            local t
            for i = 1, n do t = { v = { tunpack(v, 1, m) } } end
            return t
          end,
          ['1.4'] = function(d, n)
            -- Growing the list measured faster than making it at its full size first.
            local ids, hps, names, m = {}, {}, {}, #d.items
            for j = 1, m do
              local it = d.items[j]
              ids[j], hps[j], names[j] = it.id, it.hp, it.name
            end
            local t
            for i = 1, n do
              local v = {}
              for j = 1, m do v[j] = { id = ids[j], hp = hps[j], name = names[j] } end
              t = { items = v }
            end
            return t
          end,
          ['1.5'] = function(d, n)
            -- A constructor with the keys written out is the only way Lua sizes a table's keyed part up front.
            local entries, values, m = {}, {}, 0
            for k, v in next, d.m do
              m = m + 1
              entries[m], values[m] = string.format('[%q] = v[%d]', k, m), v
            end
            local make = load('local v = ... return function() return { ' .. concat(entries, ', ') .. ' } end')(values)
            local t
            for i = 1, n do t = { m = make() } end
            return t
          end,
        }

        function benchTables(key, n)
          return builders[key](decoders[key](encoders[key](messages[key])), n)
        end

        function benchEncode(key, n)
          local encode, message = encoders[key], messages[key]
          local s
          for i = 1, n do s = encode(message) end
          return s
        end

        -- Messages of the slice and map shapes at larger sizes, for the cost per element as messages grow.
        function sizedMessage(key, size)
          if key == '1.3' then
            local v = {}
            for i = 1, size do v[i] = i * 7919 - 4000000 end
            return { v = v }
          elseif key == '1.4' then
            local v = {}
            for i = 1, size do v[i] = { id = i * 1000, hp = i % 30000, name = 'unit ' .. i } end
            return { items = v }
          end
          local m = {}
          for i = 1, size do m['player' .. i] = i * 17 end
          return { m = m }
        end

        function benchEncodeOf(key, message, n)
          local encode = encoders[key]
          local s
          for i = 1, n do s = encode(message) end
          return s
        end

        function benchDecode(key, n, s)
          local decode = decoders[key]
          local t
          for i = 1, n do t = decode(s) end
          return t
        end
        """;
}
