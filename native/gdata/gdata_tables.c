/* The loaded tables by configuration name, and loading on demand through the read callback. */
#include <stdlib.h>
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

gd_table *gd_tables;
uint32_t gd_generation;

static gdata_read_config_func read_config;
/* The configuration the read callback was asked for while it runs; OnReadConfig fills it. */
static const char *pending_config;

size_t gd_kind_size(uint8_t kind)
{
    switch (kind) {
    case GD_U16: return 2;
    case GD_U32: case GD_S32: case GD_REPEATED: return 4;
    case GD_U64: case GD_S64: case GD_STRING: return 8;
    case GD_BOOL: return 1;
    default: return 0;
    }
}

gd_table *gd_find_table(const char *name)
{
    for (gd_table *table = gd_tables; table != NULL && name != NULL; table = table->next) {
        if (strcmp(table->name, name) == 0)
            return table;
    }
    return NULL;
}

gd_table *gd_require_table(const char *name)
{
    gd_table *table = gd_find_table(name);
    if (table != NULL || name == NULL || read_config == NULL || pending_config != NULL)
        return table;
    pending_config = name;
    read_config(name);
    pending_config = NULL;
    return gd_find_table(name);
}

const gd_field *gd_find_field(const gd_table *table, const char *name)
{
    for (uint16_t i = 0; table != NULL && name != NULL && i < table->field_count; i++) {
        if (strcmp(table->fields[i].name, name) == 0)
            return &table->fields[i];
    }
    return NULL;
}

void ParseConfigData(const char *config_name, int32_t merged, const unsigned char *data, int32_t len)
{
    gd_parse(config_name, merged != 0, data, len);
}

void SetReadConfigFunc(gdata_read_config_func func)
{
    read_config = func;
}

void OnReadConfig(const unsigned char *bytes, int32_t size)
{
    if (pending_config == NULL) {
        gd_log("OnReadConfig: no config was asked for");
        return;
    }
    gd_parse(pending_config, 0, bytes, size);
}

void Release(void)
{
    gd_release_all();
}
