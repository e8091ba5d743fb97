/* The module's Lua interface, the global table "gdata":
 *   gdata.count(config)            -> number of rows
 *   gdata.row(config, key, value)  -> the first row whose key field equals value, as a table of
 *                                     field name -> value (repeated fields as arrays of element
 *                                     byte strings), or nil */
#include <lauxlib.h>
#include <lua.h>
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

/* A text argument that crosses to the C entry points whole: one with a zero byte would be cut there. */
static const char *check_text(lua_State *L, int arg)
{
    size_t len = 0;
    const char *text = luaL_checklstring(L, arg, &len);
    luaL_argcheck(L, strlen(text) == len, arg, "text with an embedded zero byte");
    return text;
}

/* A key of a 32-bit key field: a wider integer would be truncated into another key. */
static lua_Integer check_key(lua_State *L, int arg, lua_Integer min, lua_Integer max)
{
    lua_Integer key = luaL_checkinteger(L, arg);
    luaL_argcheck(L, key >= min && key <= max, arg, "key out of the id range");
    return key;
}

static int l_count(lua_State *L)
{
    lua_pushinteger(L, (lua_Integer)GetEntryCount(check_text(L, 1)));
    return 1;
}

/* Every push may collect garbage and so run Lua finalizers, which may release or replace the
 * config whose row is being read: the reader checks after each push that no table was freed. */
static void check_unchanged(lua_State *L, uint32_t generation)
{
    if (gd_generation != generation)
        luaL_error(L, "gdata: config %s was released while its row was read", lua_tostring(L, 1));
}

static void push_repeated(lua_State *L, const unsigned char *row, const gd_field *field, uint32_t generation)
{
    uint32_t at = ReadUInt32(row, (int32_t)field->offset);
    const unsigned char *block = at == 0 ? NULL : row + at;
    uint16_t count = ReadUInt16(block, 0);
    lua_createtable(L, count, 0);
    for (int32_t i = 0; i < count; i++) {
        check_unchanged(L, generation);
        lua_pushlstring(L, (const char *)GetRepeatedStructElementPtr_CSharp(block, i), ReadUInt16(block, 2));
        lua_rawseti(L, -2, i + 1);
    }
}

static void push_field(lua_State *L, const unsigned char *row, const gd_field *field, uint32_t generation)
{
    int32_t offset = (int32_t)field->offset;
    switch (field->kind) {
    case GD_U16: lua_pushinteger(L, ReadUInt16(row, offset)); break;
    case GD_U32: lua_pushinteger(L, ReadUInt32(row, offset)); break;
    case GD_S32: lua_pushinteger(L, ReadSInt32(row, offset)); break;
    case GD_U64: lua_pushinteger(L, (lua_Integer)ReadUInt64(row, offset)); break;
    case GD_S64: lua_pushinteger(L, ReadSInt64(row, offset)); break;
    case GD_BOOL: lua_pushboolean(L, ReadBool(row, offset)); break;
    case GD_STRING: {
        int32_t size = 0;
        const unsigned char *text = ReadString(row, offset, &size);
        if (text == NULL)
            lua_pushnil(L);
        else
            lua_pushlstring(L, (const char *)text, (size_t)size);
        break;
    }
    default: push_repeated(L, row, field, generation); break;
    }
}

static int l_row(lua_State *L)
{
    const char *config = check_text(L, 1);
    const char *key = check_text(L, 2);
    const gd_table *table = gd_require_table(config);
    const gd_field *field = gd_find_field(table, key);
    const unsigned char *row = NULL;
    if (field != NULL && field->kind == GD_STRING)
        row = GetDataPtr_String(config, key, check_text(L, 3));
    else if (field != NULL && field->kind == GD_U32)
        row = GetDataPtr_UInt32(config, key, (uint32_t)check_key(L, 3, 0, UINT32_MAX));
    else if (field != NULL && field->kind == GD_S32)
        row = GetDataPtr_SInt32(config, key, (int32_t)check_key(L, 3, INT32_MIN, INT32_MAX));
    if (row == NULL) {
        lua_pushnil(L);
        return 1;
    }
    /* The lookups above may have asked for the config again: take the table that holds the row. */
    table = ((const gd_row_header *)(row - sizeof(gd_row_header)))->table;
    uint32_t generation = gd_generation;
    uint16_t field_count = table->field_count;
    lua_createtable(L, 0, field_count);
    for (uint16_t i = 0; i < field_count; i++) {
        check_unchanged(L, generation);
        const gd_field *read = &table->fields[i];
        push_field(L, row, read, generation);
        check_unchanged(L, generation);
        lua_setfield(L, -2, read->name);
    }
    return 1;
}

static const luaL_Reg functions[] = {
    { "count", l_count },
    { "row", l_row },
    { NULL, NULL },
};

/* Opens the interface into the state: the global "gdata" and package.loaded.gdata. */
intptr_t luaopen_gdata(struct lua_State *L)
{
    luaL_newlib(L, functions);
    luaL_getsubtable(L, LUA_REGISTRYINDEX, LUA_LOADED_TABLE);
    lua_pushvalue(L, -2);
    lua_setfield(L, -2, "gdata");
    lua_pop(L, 1);
    lua_pushvalue(L, -1);
    lua_setglobal(L, "gdata");
    return 1;
}
