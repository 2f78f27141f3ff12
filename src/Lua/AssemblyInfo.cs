namespace Corvanta.Lua;
