/* Rows by configuration name and key value. */
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

typedef int (*row_match)(const unsigned char *row, uint32_t offset, const void *value);

static int match_u32(const unsigned char *row, uint32_t offset, const void *value)
{
    return ReadUInt32(row, (int32_t)offset) == *(const uint32_t *)value;
}

static int match_s32(const unsigned char *row, uint32_t offset, const void *value)
{
    return ReadSInt32(row, (int32_t)offset) == *(const int32_t *)value;
}

static int match_string(const unsigned char *row, uint32_t offset, const void *value)
{
    int32_t size = 0;
    const unsigned char *text = ReadString(row, (int32_t)offset, &size);
    size_t len = strlen((const char *)value);
    return text != NULL && (size_t)size == len && memcmp(text, value, len) == 0;
}

/* Collects the matching rows into the table's result buffer; first_only stops at the first. */
static uint32_t find_rows(const char *config_name, const char *key_name, uint8_t kind, row_match match,
                          const void *value, int first_only, const unsigned char ***result)
{
    *result = NULL;
    gd_table *table = gd_require_table(config_name);
    const gd_field *field = gd_find_field(table, key_name);
    if (field == NULL || field->kind != kind || value == NULL)
        return 0;
    uint32_t found = 0;
    for (uint32_t i = 0; i < table->row_count && !(first_only && found > 0); i++) {
        if (match(table->rows[i], field->offset, value))
            table->matches[found++] = table->rows[i];
    }
    *result = table->matches;
    return found;
}

static const unsigned char *first_row(const char *config_name, const char *key_name, uint8_t kind, row_match match, const void *value)
{
    const unsigned char **rows;
    return find_rows(config_name, key_name, kind, match, value, 1, &rows) > 0 ? rows[0] : NULL;
}

static const unsigned char **all_rows(const char *config_name, const char *key_name, uint8_t kind, row_match match,
                                      const void *value, int32_t *array_size)
{
    const unsigned char **rows;
    uint32_t found = find_rows(config_name, key_name, kind, match, value, 0, &rows);
    if (array_size != NULL)
        *array_size = (int32_t)found;
    return rows;
}

uint32_t GetEntryCount(const char *config_name)
{
    const gd_table *table = gd_require_table(config_name);
    return table == NULL ? 0 : table->row_count;
}

const unsigned char *GetDataPtr_UInt32(const char *config_name, const char *key_name, uint32_t value)
{
    return first_row(config_name, key_name, GD_U32, match_u32, &value);
}

const unsigned char *GetDataPtr_SInt32(const char *config_name, const char *key_name, int32_t value)
{
    return first_row(config_name, key_name, GD_S32, match_s32, &value);
}

const unsigned char *GetDataPtr_String(const char *config_name, const char *key_name, const char *value)
{
    return first_row(config_name, key_name, GD_STRING, match_string, value);
}

const unsigned char **GetDataPtrs_UInt32(const char *config_name, const char *key_name, uint32_t value, int32_t *array_size)
{
    return all_rows(config_name, key_name, GD_U32, match_u32, &value, array_size);
}

const unsigned char **GetDataPtrs_SInt32(const char *config_name, const char *key_name, int32_t value, int32_t *array_size)
{
    return all_rows(config_name, key_name, GD_S32, match_s32, &value, array_size);
}

const unsigned char **GetDataPtrs_String(const char *config_name, const char *key_name, const char *value, int32_t *array_size)
{
    return all_rows(config_name, key_name, GD_STRING, match_string, value, array_size);
}

void GetAllData(const char *config_name, const unsigned char **data, int32_t *len)
{
    const gd_table *table = gd_require_table(config_name);
    /* Tables never exceed GDATA_MAX_ROWS rows, the capacity of the caller's array. */
    uint32_t count = table == NULL || data == NULL ? 0 : table->row_count;
    if (count > 0)
        memcpy(data, table->rows, count * sizeof(*data));
    if (len != NULL)
        *len = (int32_t)count;
}
