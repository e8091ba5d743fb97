/* Parsing of the binary config format. Every length and offset is checked against the bytes
 * given before anything is stored; a config that fails a check is refused whole and logged. */
#include <stdlib.h>
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

typedef struct reader {
    const unsigned char *data;
    size_t len;
    size_t pos;
    int failed;
    int logged; /* the failure has been logged with its own reason */
} reader;

static const unsigned char *take(reader *r, size_t count)
{
    if (r->failed || count > r->len - r->pos) {
        r->failed = 1;
        return NULL;
    }
    const unsigned char *at = r->data + r->pos;
    r->pos += count;
    return at;
}

static uint32_t read_le(reader *r, size_t count)
{
    const unsigned char *at = take(r, count);
    uint32_t value = 0;
    for (size_t i = 0; at != NULL && i < count; i++)
        value |= (uint32_t)at[i] << (8 * i);
    return value;
}

static uint32_t le32(const unsigned char *at)
{
    return (uint32_t)at[0] | (uint32_t)at[1] << 8 | (uint32_t)at[2] << 16 | (uint32_t)at[3] << 24;
}

static void put_le32(unsigned char *at, uint32_t value)
{
    for (int i = 0; i < 4; i++)
        at[i] = (unsigned char)(value >> (8 * i));
}

static size_t row_stride(uint32_t row_size)
{
    return sizeof(gd_row_header) + (((size_t)row_size + 7u) & ~(size_t)7u);
}

static void free_fields(gd_field *fields, uint16_t count)
{
    for (uint16_t i = 0; fields != NULL && i < count; i++)
        free(fields[i].name);
    free(fields);
}

static int by_offset(const void *a, const void *b)
{
    uint32_t x = (*(const gd_field *const *)a)->offset, y = (*(const gd_field *const *)b)->offset;
    return x < y ? -1 : x > y;
}

/* Refuses a schema in which two fields share a row byte: text and repeated slots are rewritten in
 * place after the checks, so a shared byte would be rewritten twice. */
static void check_no_overlap(reader *r, const char *config_name, gd_field *fields, uint16_t count)
{
    if (count < 2)
        return;
    gd_field **sorted = malloc(count * sizeof(*sorted));
    if (sorted == NULL) {
        r->failed = 1;
        return;
    }
    for (uint16_t i = 0; i < count; i++)
        sorted[i] = &fields[i];
    qsort(sorted, count, sizeof(*sorted), by_offset);
    for (uint16_t i = 1; i < count && !r->failed; i++) {
        if ((uint64_t)sorted[i - 1]->offset + gd_kind_size(sorted[i - 1]->kind) > sorted[i]->offset) {
            gd_log("ParseConfigData: %s field %s overlaps field %s", config_name, sorted[i]->name, sorted[i - 1]->name);
            r->failed = 1;
            r->logged = 1;
        }
    }
    free(sorted);
}

/* The schema: field count, fields (kind, name length, name, row offset), row size. */
static gd_field *read_schema(reader *r, const char *config_name, uint16_t *field_count, uint32_t *row_size)
{
    *field_count = (uint16_t)read_le(r, 2);
    gd_field *fields = calloc(*field_count ? *field_count : 1, sizeof(gd_field));
    if (fields == NULL) {
        r->failed = 1;
        return NULL;
    }
    for (uint16_t i = 0; i < *field_count && !r->failed; i++) {
        fields[i].kind = (uint8_t)read_le(r, 1);
        uint16_t name_len = (uint16_t)read_le(r, 2);
        const unsigned char *name = take(r, name_len);
        fields[i].offset = read_le(r, 4);
        if (r->failed || name_len == 0 || gd_kind_size(fields[i].kind) == 0 || memchr(name, 0, name_len) != NULL) {
            r->failed = 1;
            break;
        }
        fields[i].name = malloc((size_t)name_len + 1);
        if (fields[i].name == NULL) {
            r->failed = 1;
            break;
        }
        memcpy(fields[i].name, name, name_len);
        fields[i].name[name_len] = 0;
    }
    *row_size = read_le(r, 4);
    for (uint16_t i = 0; i < *field_count && !r->failed; i++) {
        if ((uint64_t)fields[i].offset + gd_kind_size(fields[i].kind) > *row_size)
            r->failed = 1;
    }
    if (!r->failed)
        check_no_overlap(r, config_name, fields, *field_count);
    if (r->failed) {
        free_fields(fields, *field_count);
        return NULL;
    }
    return fields;
}

/* Checks that every text and repeated block a row names lies inside the heap. */
static int row_fits_heap(const unsigned char *row, const gd_field *fields, uint16_t field_count, uint32_t heap_size, const unsigned char *heap)
{
    for (uint16_t i = 0; i < field_count; i++) {
        const unsigned char *slot = row + fields[i].offset;
        uint32_t at = le32(slot);
        if (at == GD_NONE || (fields[i].kind != GD_STRING && fields[i].kind != GD_REPEATED))
            continue;
        if (fields[i].kind == GD_STRING) {
            if ((uint64_t)at + le32(slot + 4) > heap_size)
                return 0;
            continue;
        }
        if ((uint64_t)at + 4 > heap_size)
            return 0;
        uint32_t count = (uint32_t)heap[at] | (uint32_t)heap[at + 1] << 8;
        uint32_t size = (uint32_t)heap[at + 2] | (uint32_t)heap[at + 3] << 8;
        if ((uint64_t)at + 4 + (uint64_t)count * size > heap_size)
            return 0;
    }
    return 1;
}

static int same_schema(const gd_table *table, const gd_field *fields, uint16_t field_count, uint32_t row_size)
{
    if (table->field_count != field_count || table->row_size != row_size)
        return 0;
    for (uint16_t i = 0; i < field_count; i++) {
        if (table->fields[i].kind != fields[i].kind || table->fields[i].offset != fields[i].offset
            || strcmp(table->fields[i].name, fields[i].name) != 0)
            return 0;
    }
    return 1;
}

static gd_table *new_table(const char *name, gd_field *fields, uint16_t field_count, uint32_t row_size)
{
    gd_table *table = calloc(1, sizeof(gd_table));
    if (table == NULL)
        return NULL;
    table->name = strdup(name);
    table->repeated_offsets = calloc(field_count ? field_count : 1, sizeof(uint32_t));
    if (table->name == NULL || table->repeated_offsets == NULL) {
        free(table->name);
        free(table->repeated_offsets);
        free(table);
        return NULL;
    }
    table->fields = fields;
    table->field_count = field_count;
    table->row_size = row_size;
    for (uint16_t i = 0; i < field_count; i++) {
        if (fields[i].kind == GD_REPEATED)
            table->repeated_offsets[table->repeated_count++] = fields[i].offset;
    }
    return table;
}

/* Copies the rows and the heap into one block, each row behind its header, and turns heap
 * offsets into offsets from the row start. */
static int append_rows(gd_table *table, const unsigned char *rows, uint32_t row_count, const unsigned char *heap, uint32_t heap_size)
{
    size_t stride = row_stride(table->row_size);
    uint32_t total = table->row_count + row_count;
    const unsigned char **row_list = realloc(table->rows, (total ? total : 1) * sizeof(*row_list));
    if (row_list == NULL)
        return 0;
    table->rows = row_list;
    const unsigned char **matches = realloc(table->matches, (total ? total : 1) * sizeof(*matches));
    if (matches == NULL)
        return 0;
    table->matches = matches;
    gd_chunk *chunk = calloc(1, sizeof(gd_chunk));
    size_t heap_at = (size_t)row_count * stride;
    unsigned char *memory = calloc(heap_at + heap_size + 1, 1);
    if (chunk == NULL || memory == NULL) {
        free(chunk);
        free(memory);
        return 0;
    }
    memcpy(memory + heap_at, heap, heap_size);
    for (uint32_t i = 0; i < row_count; i++) {
        unsigned char *block = memory + (size_t)i * stride;
        ((gd_row_header *)block)->table = table;
        unsigned char *row = block + sizeof(gd_row_header);
        memcpy(row, rows + (size_t)i * table->row_size, table->row_size);
        for (uint16_t f = 0; f < table->field_count; f++) {
            uint8_t kind = table->fields[f].kind;
            if (kind != GD_STRING && kind != GD_REPEATED)
                continue;
            unsigned char *slot = row + table->fields[f].offset;
            uint32_t at = le32(slot);
            put_le32(slot, at == GD_NONE ? 0u : (uint32_t)(heap_at + at - (size_t)(row - memory)));
        }
        table->rows[table->row_count + i] = row;
    }
    chunk->memory = memory;
    chunk->next = table->chunks;
    table->chunks = chunk;
    table->row_count = total;
    return 1;
}

static void free_table(gd_table *table)
{
    gd_generation++;
    for (gd_chunk *chunk = table->chunks; chunk != NULL;) {
        gd_chunk *next = chunk->next;
        free(chunk->memory);
        free(chunk);
        chunk = next;
    }
    free_fields(table->fields, table->field_count);
    free(table->rows);
    free(table->matches);
    free(table->repeated_offsets);
    free(table->name);
    free(table);
}

extern gd_table *gd_tables;

static void unlink_table(gd_table *table)
{
    for (gd_table **link = &gd_tables; *link != NULL; link = &(*link)->next) {
        if (*link == table) {
            *link = table->next;
            return;
        }
    }
}

void gd_release_all(void)
{
    while (gd_tables != NULL) {
        gd_table *next = gd_tables->next;
        free_table(gd_tables);
        gd_tables = next;
    }
}

void gd_parse(const char *config_name, int merged, const unsigned char *data, int32_t len)
{
    if (config_name == NULL || data == NULL || len < 0) {
        gd_log("ParseConfigData: no data for config %s", config_name ? config_name : "(null)");
        return;
    }
    reader r = { data, (size_t)len, 0, 0, 0 };
    const unsigned char *magic = take(&r, 4);
    if (magic == NULL || memcmp(magic, "GDAT", 4) != 0) {
        gd_log("ParseConfigData: %s is not config data", config_name);
        return;
    }
    uint16_t field_count = 0;
    uint32_t row_size = 0;
    gd_field *fields = read_schema(&r, config_name, &field_count, &row_size);
    if (r.logged)
        return;
    uint32_t row_count = read_le(&r, 4);
    if (row_count > GDATA_MAX_ROWS) {
        free_fields(fields, field_count);
        gd_log("ParseConfigData: %s holds %u rows, more than %u", config_name, row_count, GDATA_MAX_ROWS);
        return;
    }
    const unsigned char *rows = take(&r, (size_t)row_count * row_size);
    uint32_t heap_size = read_le(&r, 4);
    const unsigned char *heap = take(&r, heap_size);
    if (fields == NULL || r.failed || r.pos != r.len) {
        free_fields(fields, field_count);
        gd_log("ParseConfigData: %s is malformed", config_name);
        return;
    }
    for (uint32_t i = 0; i < row_count; i++) {
        if (!row_fits_heap(rows + (size_t)i * row_size, fields, field_count, heap_size, heap)) {
            free_fields(fields, field_count);
            gd_log("ParseConfigData: %s row %u points outside its data", config_name, i);
            return;
        }
    }

    gd_table *existing = gd_find_table(config_name);
    gd_table *table = merged ? existing : NULL;
    if (table != NULL && !same_schema(table, fields, field_count, row_size)) {
        free_fields(fields, field_count);
        gd_log("ParseConfigData: %s does not match the config it is merged into", config_name);
        return;
    }
    uint64_t total = (uint64_t)row_count + (table != NULL ? table->row_count : 0);
    if (total > GDATA_MAX_ROWS) {
        free_fields(fields, field_count);
        gd_log("ParseConfigData: %s would hold %llu rows, more than %u", config_name, (unsigned long long)total, GDATA_MAX_ROWS);
        return;
    }
    int created = table == NULL;
    if (created) {
        table = new_table(config_name, fields, field_count, row_size);
        if (table == NULL) {
            free_fields(fields, field_count);
            gd_log("ParseConfigData: out of memory for %s", config_name);
            return;
        }
    } else {
        free_fields(fields, field_count);
    }
    if (!append_rows(table, rows, row_count, heap, heap_size)) {
        gd_log("ParseConfigData: out of memory for %s", config_name);
        if (created)
            free_table(table);
        return;
    }
    if (created) {
        if (existing != NULL) {
            unlink_table(existing);
            free_table(existing);
        }
        table->next = gd_tables;
        gd_tables = table;
    }
}
