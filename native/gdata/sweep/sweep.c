/* Sanitizer sweep of the config-table module: parses each config file given, then a bounded number
 * of seeded mutations of it, and reads every accepted config through every entry point (rows, texts,
 * repeated blocks, key lookups and the Lua interface). Built with the address and undefined-behaviour
 * sanitizers, so any out-of-bounds access or undefined operation ends the run with a report.
 *
 * Each unmutated config is also read from Lua while finalizers release and parse it again.
 *
 *   sweep [--seed N] [--mutations N] FILE...   prints "accepted A refused R released-while-read N",
 *                                              exits 0 when clean
 *   sweep --self-check heap|undefined          commits that fault, to show the sanitizers are on */
#include <lauxlib.h>
#include <lua.h>
#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "../gdata.h"
#include "../gdata_internal.h"

#define CONFIG "sweep"

static unsigned long long rng_state = 1;
static unsigned refusals;

static uint32_t next_random(void)
{
    /* xorshift64*: reproducible from the seed on every machine. */
    rng_state ^= rng_state >> 12;
    rng_state ^= rng_state << 25;
    rng_state ^= rng_state >> 27;
    return (uint32_t)((rng_state * 2685821657736338717ull) >> 32);
}

static void count_refusal(const uint16_t *message)
{
    (void)message;
    refusals++;
}

/* Sums every byte, so that each one is really read. */
static unsigned touch(const unsigned char *bytes, size_t count)
{
    unsigned sum = 0;
    for (size_t i = 0; i < count; i++)
        sum += bytes[i];
    return sum;
}

static unsigned read_row(const gd_table *table, const unsigned char *row)
{
    unsigned sum = 0;
    for (uint16_t f = 0; f < table->field_count; f++) {
        int32_t offset = (int32_t)table->fields[f].offset;
        switch (table->fields[f].kind) {
        case GD_U16: sum += ReadUInt16(row, offset); break;
        case GD_U32: sum += ReadUInt32(row, offset); break;
        case GD_S32: sum += (unsigned)ReadSInt32(row, offset); break;
        case GD_U64: sum += (unsigned)ReadUInt64(row, offset); break;
        case GD_S64: sum += (unsigned)ReadSInt64(row, offset); break;
        case GD_BOOL: sum += (unsigned)ReadBool(row, offset); break;
        case GD_STRING: {
            int32_t size = 0;
            const unsigned char *text = ReadString(row, offset, &size);
            if (text != NULL)
                sum += touch(text, (size_t)size);
            break;
        }
        default: break;
        }
    }
    for (uint32_t v = 0; v <= table->repeated_count; v++) {
        const unsigned char *block = GetVariableAttributePtr_CSharp(row, (int32_t)v);
        for (int32_t e = 0; block != NULL && e <= ReadUInt16(block, 0); e++) {
            const unsigned char *element = GetRepeatedStructElementPtr_CSharp(block, e);
            if (element != NULL)
                sum += touch(element, ReadUInt16(block, 2));
        }
    }
    return sum;
}

/* Looks up the first row by each key field, through the C entry points and through Lua. */
static unsigned look_up(lua_State *L, const gd_table *table, const unsigned char *row)
{
    unsigned sum = 0;
    int32_t found = 0;
    for (uint16_t f = 0; f < table->field_count; f++) {
        const gd_field *field = &table->fields[f];
        int32_t offset = (int32_t)field->offset;
        lua_getglobal(L, "gdata");
        lua_getfield(L, -1, "row");
        lua_pushstring(L, CONFIG);
        lua_pushstring(L, field->name);
        if (field->kind == GD_U32) {
            sum += GetDataPtr_UInt32(CONFIG, field->name, ReadUInt32(row, offset)) != NULL;
            GetDataPtrs_UInt32(CONFIG, field->name, ReadUInt32(row, offset), &found);
            lua_pushinteger(L, ReadUInt32(row, offset));
        } else if (field->kind == GD_S32) {
            sum += GetDataPtr_SInt32(CONFIG, field->name, ReadSInt32(row, offset)) != NULL;
            GetDataPtrs_SInt32(CONFIG, field->name, ReadSInt32(row, offset), &found);
            lua_pushinteger(L, ReadSInt32(row, offset));
        } else if (field->kind == GD_STRING) {
            int32_t size = 0;
            const unsigned char *text = ReadString(row, offset, &size);
            char *key = malloc((size_t)size + 1);
            if (key == NULL)
                abort();
            memcpy(key, text != NULL ? text : (const unsigned char *)"", (size_t)size);
            key[size] = 0;
            sum += GetDataPtr_String(CONFIG, field->name, key) != NULL;
            GetDataPtrs_String(CONFIG, field->name, key, &found);
            lua_pushlstring(L, key, (size_t)size);
            free(key);
        } else {
            lua_pushinteger(L, 0);
        }
        /* A key with an embedded NUL is refused by Lua with an error: that is a result too. */
        if (lua_pcall(L, 3, 1, 0) == LUA_OK && lua_istable(L, -1))
            sum++;
        lua_pop(L, 2);
        sum += (unsigned)found;
    }
    return sum;
}

static unsigned read_config(lua_State *L)
{
    static const unsigned char *rows[GDATA_MAX_ROWS];
    const gd_table *table = gd_find_table(CONFIG);
    if (table == NULL)
        return 0;
    int32_t count = 0;
    GetAllData(CONFIG, rows, &count);
    unsigned sum = GetEntryCount(CONFIG);
    for (int32_t i = 0; i < count; i++)
        sum += read_row(table, rows[i]);
    if (count > 0)
        sum += look_up(L, table, rows[0]);
    return sum;
}

/* A finalizer that releases the config and parses it again, as game code called back from a
 * finalizer may. */
static const unsigned char *reload_data;
static size_t reload_len;

static int reload(lua_State *L)
{
    (void)L;
    Release();
    ParseConfigData(CONFIG, 0, reload_data, (int32_t)reload_len);
    return 0;
}

static const char reentrant_source[] =
    "local key, value = ...\n"
    "collectgarbage('incremental', 0, 1000)\n"
    "local released = 0\n"
    "for _ = 1, 1000 do\n"
    "  setmetatable({}, { __gc = reload })\n"
    "  local ok, message = pcall(gdata.row, 'sweep', key, value)\n"
    "  if not ok and message:find('released while its row was read', 1, true) then released = released + 1 end\n"
    "end\n"
    "collectgarbage('incremental', 200, 100)\n"
    "collectgarbage()\n"
    "return released\n";

/* Reads the first row by its first key field from Lua while finalizers replace the config. */
static unsigned read_while_released(lua_State *L, const unsigned char *original, size_t len)
{
    Release();
    ParseConfigData(CONFIG, 0, original, (int32_t)len);
    const gd_table *table = gd_find_table(CONFIG);
    if (table == NULL || table->row_count == 0)
        return 0;
    const unsigned char *row = table->rows[0];
    for (uint16_t f = 0; f < table->field_count; f++) {
        const gd_field *field = &table->fields[f];
        if (field->kind != GD_U32 && field->kind != GD_S32 && field->kind != GD_STRING)
            continue;
        reload_data = original;
        reload_len = len;
        if (luaL_loadstring(L, reentrant_source) != LUA_OK)
            abort();
        lua_pushstring(L, field->name);
        if (field->kind == GD_STRING) {
            int32_t size = 0;
            const unsigned char *text = ReadString(row, (int32_t)field->offset, &size);
            lua_pushlstring(L, text != NULL ? (const char *)text : "", (size_t)size);
        } else {
            lua_pushinteger(L, field->kind == GD_U32 ? (lua_Integer)ReadUInt32(row, (int32_t)field->offset) : ReadSInt32(row, (int32_t)field->offset));
        }
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) {
            fprintf(stderr, "sweep: %s\n", lua_tostring(L, -1));
            abort();
        }
        unsigned released = (unsigned)lua_tointeger(L, -1);
        lua_pop(L, 1);
        return released;
    }
    return 0;
}

static unsigned char *read_file(const char *path, size_t *len)
{
    FILE *file = fopen(path, "rb");
    if (file == NULL)
        return NULL;
    fseek(file, 0, SEEK_END);
    long size = ftell(file);
    fseek(file, 0, SEEK_SET);
    unsigned char *bytes = malloc(size > 0 ? (size_t)size : 1);
    *len = bytes != NULL && size >= 0 && fread(bytes, 1, (size_t)size, file) == (size_t)size ? (size_t)size : 0;
    fclose(file);
    return bytes;
}

static void put32(unsigned char *at, uint32_t value)
{
    memcpy(at, &value, 4);
}

/* One to four edits: bit flips, bytes, 16- and 32-bit values that hit limits, cuts, growths and
 * copies of a range elsewhere. Returns the new length (at most capacity). */
static size_t mutate(unsigned char *bytes, size_t len, size_t capacity)
{
    static const uint32_t interesting[] = { 0, 1, 2, 4, 7, 8, 16, 64, 0x7F, 0xFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000u, 0xFFFFFFFEu, 0xFFFFFFFFu };
    size_t edits = 1 + next_random() % 4;
    for (size_t e = 0; e < edits && len > 0; e++) {
        size_t at = next_random() % len;
        uint32_t pick = interesting[next_random() % (sizeof interesting / sizeof *interesting)];
        switch (next_random() % 7) {
        case 0: bytes[at] ^= (unsigned char)(1u << (next_random() % 8)); break;
        case 1: bytes[at] = (unsigned char)next_random(); break;
        case 2: if (at + 2 <= len) { bytes[at] = (unsigned char)pick; bytes[at + 1] = (unsigned char)(pick >> 8); } break;
        case 3: if (at + 4 <= len) put32(bytes + at, next_random() % 2 ? pick : pick + (uint32_t)len); break;
        case 4: len = at; break;
        case 5: if (len < capacity) bytes[len++] = (unsigned char)next_random(); break;
        default: {
            size_t from = next_random() % len, count = 1 + next_random() % 16;
            if (from + count <= len && at + count <= len)
                memmove(bytes + at, bytes + from, count);
            break;
        }
        }
    }
    return len;
}

/* Parses the bytes, alone and merged into the original, and reads what was accepted. */
static void run_case(lua_State *L, const unsigned char *original, size_t original_len, const unsigned char *bytes, size_t len,
                     unsigned *accepted)
{
    unsigned before = refusals;
    Release();
    ParseConfigData(CONFIG, 0, bytes, (int32_t)len);
    *accepted += refusals == before;
    read_config(L);
    ParseConfigData(CONFIG, 0, original, (int32_t)original_len);
    ParseConfigData(CONFIG, 1, bytes, (int32_t)len);
    read_config(L);
}

static int self_check(const char *fault)
{
    volatile int32_t big = INT32_MAX;
    volatile size_t one_past = 9;
    unsigned char *bytes = calloc(8, 1), copy[16] = { 0 };
    if (bytes == NULL)
        return 1;
    int value = 0;
    if (strcmp(fault, "heap") == 0)
        memcpy(copy, bytes, one_past);
    else
        value = big + 1;
    free(bytes);
    return value + copy[0];
}

int main(int argc, char **argv)
{
    if (argc == 3 && strcmp(argv[1], "--self-check") == 0)
        return self_check(argv[2]);
    unsigned long mutations = 0;
    int first = 1;
    for (; first + 1 < argc && strncmp(argv[first], "--", 2) == 0; first += 2) {
        if (strcmp(argv[first], "--seed") == 0)
            rng_state = strtoull(argv[first + 1], NULL, 10) | 1;
        else if (strcmp(argv[first], "--mutations") == 0)
            mutations = strtoul(argv[first + 1], NULL, 10);
    }
    lua_State *L = luaL_newstate();
    luaL_openlibs(L);
    luaopen_gdata(L);
    lua_settop(L, 0);
    lua_register(L, "reload", reload);
    SetLogFunc(count_refusal);

    unsigned accepted = 0, cases = 0, released = 0;
    for (int i = first; i < argc; i++) {
        size_t len = 0;
        unsigned char *original = read_file(argv[i], &len);
        if (original == NULL || len == 0) {
            fprintf(stderr, "sweep: cannot read %s\n", argv[i]);
            return 2;
        }
        size_t capacity = len + 64;
        unsigned char *bytes = malloc(capacity);
        if (bytes == NULL)
            abort();
        run_case(L, original, len, original, len, &accepted);
        cases++;
        released += read_while_released(L, original, len);
        for (unsigned long m = 0; m < mutations; m++, cases++) {
            memcpy(bytes, original, len);
            size_t mutated = mutate(bytes, len, capacity);
            /* An exact-size copy, so that a read one byte past the data is caught. */
            unsigned char *exact = malloc(mutated > 0 ? mutated : 1);
            if (exact == NULL)
                abort();
            memcpy(exact, bytes, mutated);
            run_case(L, original, len, exact, mutated, &accepted);
            free(exact);
        }
        free(bytes);
        free(original);
    }
    Release();
    lua_close(L);
    printf("accepted %u refused %u released-while-read %u\n", accepted, cases - accepted, released);
    return 0;
}
