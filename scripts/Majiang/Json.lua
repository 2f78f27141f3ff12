-- A small JSON reader and writer for the table scripts: objects become tables with string keys, arrays become
-- sequences (with `n` holding the length, so empty arrays stay arrays when written back), null becomes `Json.null`.

local Json = {}

Json.null = setmetatable({}, { __tostring = function() return "null" end })

local ARRAY = { __jsontype = "array" }

function Json.array(t)
    t = t or {}
    t.n = t.n or #t
    return setmetatable(t, ARRAY)
end

local function skip(s, i)
    local _, e = string.find(s, "^[ \n\r\t]*", i)
    return e + 1
end

local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local decodeValue

local function decodeString(s, i)
    local out, j = {}, i + 1
    while true do
        local c = string.sub(s, j, j)
        if c == "" then
            error("unterminated string at " .. i)
        elseif c == '"' then
            return table.concat(out), j + 1
        elseif c == "\\" then
            local e = string.sub(s, j + 1, j + 1)
            if e == "u" then
                local code = tonumber(string.sub(s, j + 2, j + 5), 16)
                if code == nil then
                    error("bad escape at " .. j)
                end
                if code >= 0xD800 and code <= 0xDBFF and string.sub(s, j + 6, j + 7) == "\\u" then
                    local low = tonumber(string.sub(s, j + 8, j + 11), 16) or 0
                    code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00)
                    j = j + 6
                end
                out[#out + 1] = utf8.char(code)
                j = j + 6
            elseif escapes[e] then
                out[#out + 1] = escapes[e]
                j = j + 2
            else
                error("bad escape at " .. j)
            end
        else
            out[#out + 1] = c
            j = j + 1
        end
    end
end

local function decodeArray(s, i)
    local arr, n = Json.array({}), 0
    i = skip(s, i + 1)
    if string.sub(s, i, i) == "]" then
        return arr, i + 1
    end
    while true do
        local v
        v, i = decodeValue(s, i)
        n = n + 1
        arr[n] = v
        i = skip(s, i)
        local c = string.sub(s, i, i)
        if c == "]" then
            arr.n = n
            return arr, i + 1
        elseif c ~= "," then
            error("expected ',' or ']' at " .. i)
        end
        i = skip(s, i + 1)
    end
end

local function decodeObject(s, i)
    local obj = {}
    i = skip(s, i + 1)
    if string.sub(s, i, i) == "}" then
        return obj, i + 1
    end
    while true do
        if string.sub(s, i, i) ~= '"' then
            error("expected a key at " .. i)
        end
        local k
        k, i = decodeString(s, i)
        i = skip(s, i)
        if string.sub(s, i, i) ~= ":" then
            error("expected ':' at " .. i)
        end
        local v
        v, i = decodeValue(s, skip(s, i + 1))
        obj[k] = v
        i = skip(s, i)
        local c = string.sub(s, i, i)
        if c == "}" then
            return obj, i + 1
        elseif c ~= "," then
            error("expected ',' or '}' at " .. i)
        end
        i = skip(s, i + 1)
    end
end

decodeValue = function(s, i)
    i = skip(s, i)
    local c = string.sub(s, i, i)
    if c == "{" then
        return decodeObject(s, i)
    elseif c == "[" then
        return decodeArray(s, i)
    elseif c == '"' then
        return decodeString(s, i)
    elseif string.sub(s, i, i + 3) == "true" then
        return true, i + 4
    elseif string.sub(s, i, i + 4) == "false" then
        return false, i + 5
    elseif string.sub(s, i, i + 3) == "null" then
        return Json.null, i + 4
    end
    local num = string.match(s, "^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if num == nil or num == "" then
        error("unexpected '" .. c .. "' at " .. i)
    end
    return math.tointeger(tonumber(num)) or tonumber(num), i + #num
end

-- Decodes a JSON text; nil and the error message when it is not JSON.
function Json.decode(s)
    if type(s) ~= "string" then
        return nil, "not a text"
    end
    local ok, value, i = pcall(decodeValue, s, 1)
    if not ok then
        return nil, value
    end
    if skip(s, i) <= #s then
        return nil, "trailing text at " .. i
    end
    return value
end

local function encodeString(s)
    return '"' .. string.gsub(s, '[%c"\\]', function(c)
        for k, v in pairs(escapes) do
            if v == c and k ~= "/" then
                return "\\" .. k
            end
        end
        return string.format("\\u%04x", string.byte(c))
    end) .. '"'
end

function Json.encode(v)
    local t = type(v)
    if v == nil or v == Json.null then
        return "null"
    elseif t == "boolean" then
        return tostring(v)
    elseif t == "number" then
        if math.type(v) == "integer" then
            return tostring(v)
        end
        return string.format("%.14g", v)
    elseif t == "string" then
        return encodeString(v)
    elseif t == "table" then
        if getmetatable(v) == ARRAY or (v[1] ~= nil) then
            local parts = {}
            for k = 1, (v.n or #v) do
                parts[k] = Json.encode(v[k])
            end
            return "[" .. table.concat(parts, ",") .. "]"
        end
        local keys = {}
        for k in pairs(v) do
            keys[#keys + 1] = tostring(k)
        end
        table.sort(keys)
        local parts = {}
        for _, k in ipairs(keys) do
            parts[#parts + 1] = encodeString(k) .. ":" .. Json.encode(v[k])
        end
        return "{" .. table.concat(parts, ",") .. "}"
    end
    error("cannot encode a " .. t)
end

return Json
